/*
 * Checks how a unit's on-screen panel tracks its position, health and stamina. A test builds the
 * system list through Rig, makes a unit, hangs a panel on it with Panel, then writes components
 * and calls Run before reading the panel's rectangle or bar fill. The bars start from a fill that
 * the right answer would change, so a bar left alone can be told from one refreshed.
 */
using System.Numerics;
using ecs;
using Ormsand.Zuq;
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Engine.Ecs;

namespace Zuq.Tests.Game.World;

/// <summary>The hero panels' systems, passed to the per-frame list as extras.</summary>
[Collection(GameCollection.Name)]
public class HudBarTests
{
    private static WorldListRig Rig() =>
        new(extra: [new HeroUIViewPositionSystem(), new HealthBarUpdateSystem(), new StaminaBarUpdateSystem()]);

    /// <summary>
    /// The HeroUIView component is what ties the view to the unit. worldOffset shifts the point in
    /// the world before projection, canvasOffset shifts the result on the canvas.
    /// </summary>
    private static HeroView Panel(Entity unit, Vector3 worldOffset = default, Vector3 canvasOffset = default)
    {
        var view = UI.GetOrCreate<HeroViewWindow>()!.CreateView(HudTemplates.HeroViewPath);
        view.Init();
        unit.Get<HeroUIView>() = new HeroUIView { view = view, worldOffset = worldOffset, canvasOffset = canvasOffset };
        return view;
    }

    private static Vector2 Expected(Vector3 world, Vector3 canvasOffset)
    {
        var c = UI.Canvas.WorldToCanvasPosition(world, CameraManager.Main) + canvasOffset;
        return new Vector2(c.X, c.Y);
    }

    [Fact]
    public void A_panel_follows_its_unit_also_when_the_unit_is_disabled()
    {
        using var rig = Rig();
        Assert.Contains(UI.GetVisibleStack(), w => w is HeroViewWindow); // shown by the list's initialisation
        var unit = rig.Unit(new Vector3(1, 0, 3));
        var lift = new Vector3(0, 2.2f, 0);
        var nudge = new Vector3(0, 30, 0);
        var view = Panel(unit, lift, nudge);
        var rect = (RectTransform)view.Transform;
        rig.Run();
        Assert.Equal(Expected(new Vector3(1, 2.2f, 3), nudge), rect.AnchoredPosition);

        Integration.DisableEntity(unit);
        unit.Get<TRS>().pos = new Vector3(-2, 0, 5);
        // Kept so that a panel that stayed where it was fails, even if the expected position were
        // computed wrongly in the same way.
        var before = rect.AnchoredPosition;
        rig.Run();
        Assert.Equal(Expected(new Vector3(-2, 2.2f, 5), nudge), rect.AnchoredPosition);
        Assert.NotEqual(before, rect.AnchoredPosition);
        rig.E.AssertNoErrors();
    }

    [Theory]
    [InlineData(30u, 40u, 0.75f)]
    [InlineData(0u, 0u, float.NaN)]              // 0 of 0 is not a number, passed on as it is
    [InlineData(5u, 0u, 1f)]                     // infinity, which the bar's image shows full
    public void The_health_bar_takes_the_health_of_a_unit_hit_in_this_run(uint current, uint max, float shown)
    {
        using var rig = Rig();
        var unit = rig.Unit(Vector3.Zero);
        var bar = Panel(unit).HealthBar!;
        // 0.5 is none of the fills in the rows, so the first run shows that health alone does not
        // move the bar.
        bar._instantBar!.FillAmount = 0.5f;
        unit.Get<Health>() = new Health { current = current, max = max };
        rig.Run();
        Assert.Equal(0.5f, bar._instantBar.FillAmount); // not hit: left alone

        unit.Get<DamageEvent>().amount = 1;
        rig.Run();
        // 30 of 40 gives 0.75. The NaN row passes because Assert.Equal compares floats with
        // Equals, for which NaN equals NaN.
        Assert.Equal(shown, bar._instantBar.FillAmount);
    }

    [Fact]
    public void The_stamina_bar_is_refreshed_in_every_run_once_the_unit_spent_stamina()
    {
        using var rig = Rig();
        var unit = rig.Unit(Vector3.Zero);
        var bar = Panel(unit).ManaBar!;
        unit.Get<Stamina>() = new Stamina { max = 10, current = 4 };
        bar._instantBar!.FillAmount = 1f;
        rig.Run();
        Assert.Equal(1f, bar._instantBar.FillAmount);

        // Get adds the component when the unit lacks it, so the call alone posts the event. It
        // stays on the unit, which is why the later change to 7 of 10 shows without a new event.
        unit.Get<StaminaChangeEvent>();
        rig.Run();
        Assert.Equal(0.4f, bar._instantBar.FillAmount);
        unit.Get<Stamina>().current = 7;
        rig.Run();
        Assert.Equal(0.7f, bar._instantBar.FillAmount);
        Assert.True(unit.Has<StaminaChangeEvent>());
        rig.E.AssertNoErrors();
    }
}
