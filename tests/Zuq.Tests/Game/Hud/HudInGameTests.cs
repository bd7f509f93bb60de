/*
 * Starts the whole game through GameRig and checks which HUD windows a level load brings up. The
 * same floating text is then shown in two rounds, each followed by a level rebuild, so the second
 * round proves that the window still works after a reload. GameRig collects errors along the way,
 * and the list must be empty at the end.
 */
using System.Numerics;
using ecs;
using Ormsand.Zuq;
using Ormsand.Zuq.Core;
using Zuq.Tests.Game.Start;

namespace Zuq.Tests.Game.Hud;

[Collection(GameCollection.Name)]
public sealed class HudInGameTests
{
    [Fact]
    public void The_level_load_opens_the_floating_text_window_and_no_hero_bars_and_a_text_shown_at_each_load_works()
    {
        using var rig = new GameRig();
        try
        {
            rig.Start();
            rig.Frames(2);
            // The unit world's floating-text system opens its window at every level load; nothing opens the bars.
            Assert.Contains(UI.GetVisibleStack(), w => w is FloatTextWindow);
            Assert.DoesNotContain(UI.GetVisibleStack(), w => w is HeroViewWindow);

            // A text over the character, then a level rebuild, then the same again.
            for (int load = 0; load < 2; load++)
            {
                // Fetched anew in each round, so the text goes to the window that is visible after
                // the latest load.
                var window = UI.GetVisibleStack().OfType<FloatTextWindow>().Single();
                var at = rig.Level.Character!.Transform.Position;
                window.ShowText(new FloatTextEvent { worldPos = at, offset = 2f, text = "12" });
                rig.Frames(3);
                var item = window.GetComponentsInChildren<FloatTextItem>().Single(i => i.SceneObject.ActiveInHierarchy);
                Assert.Equal(at + new Vector3(0, 2, 0), item._worldPosition);
                rig.Session.BuildLevel();
                rig.WaitForLoad();
            }
            Assert.Empty(rig.Errors);
            // Comes last because it creates the bars window, whose absence from the visible stack
            // was checked above.
            Assert.NotNull(UI.GetOrCreate<HeroViewWindow>()!.CreateView(HudTemplates.HeroViewPath).HealthBar);
        }
        finally
        {
            GameRig.DeleteDir(rig.DataDir);
        }
    }
}
