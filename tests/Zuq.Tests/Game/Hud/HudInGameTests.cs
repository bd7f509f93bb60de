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
    public void The_game_ships_the_hud_windows_opens_none_of_them_and_a_text_shown_at_each_load_works()
    {
        using var rig = new GameRig();
        try
        {
            rig.Start();
            rig.Frames(2);
            Assert.DoesNotContain(UI.GetVisibleStack(), w => w is FloatTextWindow or HeroViewWindow);

            // What the unit world does at a level load, then a level rebuild, then the same again.
            for (int load = 0; load < 2; load++)
            {
                var window = UI.Show<FloatTextWindow>();
                var at = rig.Level.Character!.Transform.Position;
                window.ShowText(new FloatTextEvent { worldPos = at, offset = 2f, text = "12" });
                rig.Frames(3);
                var item = window.GetComponentsInChildren<FloatTextItem>().Single(i => i.SceneObject.ActiveInHierarchy);
                Assert.Equal(at + new Vector3(0, 2, 0), item._worldPosition);
                rig.Session.BuildLevel();
                rig.WaitForLoad();
            }
            Assert.Empty(rig.Errors);
            Assert.NotNull(UI.GetOrCreate<HeroViewWindow>()!.CreateView(HudTemplates.HeroViewPath).HealthBar);
        }
        finally
        {
            GameRig.DeleteDir(rig.DataDir);
        }
    }
}
