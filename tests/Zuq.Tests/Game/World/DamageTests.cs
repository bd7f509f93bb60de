/*
 * Follows a hit from the DamageEvent put on an entity to its effects: lost hit points, the
 * floating number, the unit's feedback and the answer to anyone waiting for damage. Most tests set
 * up entities, add the event and call Run on a rig, which takes the whole per-frame system list
 * through one pass, so results are read after Run and not after the event is set. Others take one
 * piece alone, such as the reduction formula, the number texts or the cleanup system. The last
 * class plays the real game to see that the text window neither blocks input nor piles up.
 */
using System.Numerics;
using ecs;
using Ormsand.Autogen;
using Ormsand.Zuq;
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Engine.Ecs;
using Zuq.Tests.Engine;

namespace Zuq.Tests.Game.World;

/// <summary>
/// The tests read the static UI stack, which is shared by the whole process. xUnit does not run
/// classes of one collection in parallel, so they cannot see each other's windows.
/// </summary>
[Collection(GameCollection.Name)]
public class DamageTests
{
    /// <summary>
    /// In the rows an hp or hpAfter of -1 means no HP component, and a null text means that no
    /// number appears. The damage is the amount times (1 - reduction), cut toward zero: 10 at 0.25
    /// is 7.5, so 7 is taken and 20 becomes 13. A reduction of -0.5 raises 10 to 15. Above one, or
    /// when it is not a number, the damage is 0.
    /// </summary>
    [Theory]
    [InlineData("reduced, cut toward zero", 20, 0.25f, true, true, 10u, 13, "7", 7u)]
    [InlineData("more than is left", 5, null, true, true, 9u, 0, "9", 9u)]
    [InlineData("no hit points", -1, null, true, true, 4u, -1, "4", 4u)]
    [InlineData("no unit", 10, null, false, true, 3u, 7, null, 3u)]
    [InlineData("no object", 10, null, true, false, 3u, 7, null, 3u)]
    [InlineData("nothing", 10, null, true, true, 0u, 10, "0", 0u)]
    [InlineData("reduction above one", 10, 1.5f, true, true, 10u, 10, "0", 0u)]
    [InlineData("reduction not a number", 10, float.NaN, true, true, 10u, 10, "0", 0u)]
    [InlineData("negative reduction", 30, -0.5f, true, true, 10u, 15, "15", 15u)]
    public void A_hit_through_the_per_frame_list(string name, int hp, float? reduction, bool unit, bool placed,
        uint amount, int hpAfter, string? shown, uint waited)
    {
        using var rig = new WorldListRig();
        var target = placed ? rig.World.Placed(new Vector3(1, 0, 2)) : rig.World.NewEntity();
        if (unit) target.Get<Unit>().proto = new ProtoUnit { height = 2f };
        if (hp >= 0) target.Get<HP>() = new HP { max = (uint)hp, current = (uint)hp };
        if (reduction is { } r) target.Get<DamageReduction>().value = r;
        // A unit's feedback sits on its object: one without an object has none.
        var feedback = placed ? WorldListRig.Feedback(target) : null;
        var inflictor = rig.World.NewEntity();
        inflictor.Get<Party>();
        var wait = rig.World.NewEntity();
        wait.Get<DamageWaitRequest>().waiter = target;

        target.Get<DamageEvent>() = new DamageEvent { inflictor = inflictor, amount = amount };
        rig.Run();

        // The event is used up within the run that handles it, so one event cannot hurt twice.
        Assert.False(target.Has<DamageEvent>());
        // Losing the last hit point does not destroy the entity in this list; the row that ends at
        // 0 is still alive here.
        Assert.True(target.IsAlive, name);
        if (hpAfter >= 0) Assert.Equal((uint)hpAfter, target.Get<HP>().current);
        else Assert.False(target.Has<HP>());
        // The number shows the reduced damage, not the points really lost: 9 against 5 hit points
        // still shows 9. It needs both a unit and an object to appear over.
        Assert.Equal(shown is null ? [] : new[] { shown }, WorldListRig.ShownTexts().Select(t => t._text!.Value));
        ref var request = ref wait.Get<DamageWaitRequest>();
        // The waiter is answered with the reduced amount whether or not the target has hit points,
        // a unit or an object, and even a hit of 0 marks the request as done.
        Assert.Equal((inflictor, waited), (request.result_inflictor, request.result_amount));
        Assert.True(wait.Has<DoneTag>());

        // A hit unit plays its feedback once, in the run it was hit; one without a feedback keeps its mark.
        bool hitUnit = unit;
        Assert.Equal(hitUnit && feedback is not null ? 1 : 0, feedback?.PlayCount ?? 0);
        Assert.Equal(hitUnit && feedback is null, target.Has<VisualBlink>());
        // A second run with no new event must leave the play count where it was.
        rig.Run();
        Assert.Equal(hitUnit && feedback is not null ? 1 : 0, feedback?.PlayCount ?? 0);
        rig.E.AssertNoErrors();
    }

    /// <summary>
    /// A request sits on an entity of its own and names the unit it waits for, so several can wait
    /// for the same unit and a single hit answers them together.
    /// </summary>
    [Fact]
    public void Waiting_two_waiters_a_done_request_keeps_adding_and_the_sum_wraps()
    {
        using var rig = new WorldListRig();
        var unit = rig.Unit(Vector3.Zero);
        var bystander = rig.Unit(Vector3.UnitX);
        var first = rig.World.NewEntity();
        first.Get<DamageWaitRequest>().waiter = unit;
        var second = rig.World.NewEntity();
        second.Get<DamageWaitRequest>().waiter = unit;
        var other = rig.World.NewEntity();
        other.Get<DamageWaitRequest>().waiter = bystander;
        var a = rig.World.NewEntity();
        var b = rig.World.NewEntity();

        rig.Run(); // nothing hit: nobody is answered
        Assert.False(first.Has<DoneTag>());

        unit.Get<DamageEvent>() = new DamageEvent { inflictor = a, amount = 5 };
        rig.Run();
        Assert.Equal((a, 5u), (first.Get<DamageWaitRequest>().result_inflictor, first.Get<DamageWaitRequest>().result_amount));
        Assert.Equal((a, 5u), (second.Get<DamageWaitRequest>().result_inflictor, second.Get<DamageWaitRequest>().result_amount));
        Assert.True(first.Has<DoneTag>() && second.Has<DoneTag>());
        Assert.False(other.Has<DoneTag>());

        // Done, not yet ended by its script: the next hit adds up, the last inflictor is kept.
        unit.Get<DamageEvent>() = new DamageEvent { inflictor = b, amount = uint.MaxValue - 1 };
        rig.Run();
        // The amounts are added as uint without a check: 5 + 4,294,967,294 is 4,294,967,299, and
        // taking off 2^32 leaves 3.
        Assert.Equal((b, 3u), (first.Get<DamageWaitRequest>().result_inflictor, first.Get<DamageWaitRequest>().result_amount));

        // A handle of the same index and generation from another world still matches: worlds are not compared.
        var elsewhere = new Entity(bystander.Index, bystander.Gen, new EcsWorld());
        other.Get<DamageWaitRequest>().waiter = elsewhere;
        bystander.Get<DamageEvent>().amount = 2;
        rig.Run();
        Assert.Equal(2u, other.Get<DamageWaitRequest>().result_amount);
        rig.E.AssertNoErrors();
    }

    [Fact]
    public void Floating_number_window_at_init_one_pooled_text_over_the_unit_raised_by_its_height()
    {
        using var rig = new WorldListRig();
        var window = UI.GetVisibleStack().OfType<FloatTextWindow>().Single(); // shown by the list's initialisation
        Assert.Empty(WorldListRig.ShownTexts());

        var unit = rig.Unit(new Vector3(3, 1, 4), height: 2.5f);
        // Counted before the hit, so that a text entity left behind after the run would show up as
        // one too many.
        int entities = rig.World.EntityCount;
        unit.Get<DamageEvent>().amount = 12;
        rig.Run();
        var text = Assert.Single(WorldListRig.ShownTexts());
        Assert.Equal("12", text._text!.Value);
        var p = text._worldPosition;
        // The unit stands at a Y of 1 and is 2.5 high, so the number starts at 3.5. On the ground
        // plane it may be scattered by up to 0.1 from the unit.
        Assert.Equal(3.5f, p.Y, 4);
        Assert.InRange(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(3, 4)), 0f, 0.1f + 1e-5f);
        // The text's own entity lived for the run only.
        Assert.Equal(entities, rig.World.EntityCount);

        // A bare unit a script made, without a prototype: the number starts at its feet.
        var bare = rig.Unit(new Vector3(-2, 0, 0), height: null);
        bare.Get<DamageEvent>().amount = 1;
        rig.Run();
        // Picked by its value, since the earlier 12 may still be on screen.
        var low = WorldListRig.ShownTexts().Single(t => t._text!.Value == "1");
        Assert.Equal(0f, low._worldPosition.Y, 4);
        Assert.Same(window, UI.GetVisibleStack().OfType<FloatTextWindow>().Single());
        rig.E.AssertNoErrors();
    }

    [Fact]
    public void A_script_waiting_for_damage_on_its_unit_gets_the_reduced_hit_at_its_next_tick()
    {
        using var fx = new WorldFixture();
        // WaitDamage suspends the script and later leaves two values, one for each Seen call:
        // first the inflictor, then the amount.
        fx.Module("""
            func main(self ecs.Entity) void locals 1
              InitFrame 1
              ArgVar 0
              GetVar 0
              CallNative WaitDamage 1
              CallNative Seen 1
              CallNative Seen 1
              Return
            end
            """);
        var unit = fx.NewEntity();
        unit.Get<HP>() = new HP { max = 20, current = 20 };
        unit.Get<DamageReduction>().value = 0.25f;
        var inflictor = fx.NewEntity();
        inflictor.Get<Party>();
        var script = fx.Start("main", fx.Arg(unit));
        // Two runs without a hit show that the script stays parked in WaitDamage and records
        // nothing.
        fx.Run(2);
        Assert.Empty(fx.Seen);

        unit.Get<DamageEvent>() = new DamageEvent { inflictor = inflictor, amount = 10 };
        fx.Run(); // the script's tick comes before the damage in the run: it is answered in the next
        Assert.Empty(fx.Seen);
        // The hit itself lands at once, 10 less a quarter cut to 7, so 20 becomes 13 although the
        // script has not heard of it yet.
        Assert.Equal(13u, unit.Get<HP>().current);
        fx.Run();
        Assert.Equal(inflictor, fx.Seen[0].Entity);
        Assert.Equal(7, fx.Seen[1].Num);
        // Once answered, the script runs to its Return and its entity is gone, and the wait
        // request must not outlive it.
        Assert.False(script.IsAlive);
        Assert.Equal(0, fx.World.GetFilter<Inc<DamageWaitRequest>>().Count);
        Assert.Empty(fx.Errors);
        fx.AssertBalanced();
    }

    [Theory]
    [InlineData(0u, "0")]
    [InlineData(12u, "12")]
    [InlineData(4095u, "4095")]
    [InlineData(4096u, "4096")]
    [InlineData(uint.MaxValue, "4294967295")]
    public void Damage_texts_are_the_decimal_amount_written_once_while_small(uint amount, string text)
    {
        var first = DamageTexts.Of(amount);
        Assert.Equal(text, first);
        // Below DamageTexts.Cached the same string instance comes back on repeated calls; from
        // that bound on a new one is built per call. The check works in both directions, so it
        // also fails if large amounts start to be kept.
        Assert.Equal(amount < DamageTexts.Cached, ReferenceEquals(first, DamageTexts.Of(amount)));
    }

    /// <summary>
    /// Only the cleanup system runs here. It destroys the entity that carries a DamageEvent even
    /// though 3 hit points are left against an amount of 1, so it looks at the event and not at the
    /// health.
    /// </summary>
    [Fact]
    public void Cleanup_destroys_every_hit_entity_with_its_components()
    {
        using var engine = new TestEngine();
        var world = new EcsWorld();
        var list = world.Only<DamageCleanupSystem>();
        var hit = world.NewEntity();
        hit.Get<HP>().current = 3;
        hit.Get<DamageEvent>().amount = 1;
        var spared = world.NewEntity();
        spared.Get<HP>();
        list.Run();
        Assert.False(hit.IsAlive);
        Assert.True(spared.IsAlive);
    }

    /// <summary>
    /// The result is held within the range of a uint: 4,000,000,000 at a reduction of -1 doubles to
    /// 8,000,000,000 and stops at uint.MaxValue. Infinite reductions end at the two limits in the
    /// same way.
    /// </summary>
    [Theory]
    [InlineData(10u, 0.25f, 7u)]
    [InlineData(10u, 1f, 0u)]
    [InlineData(4000000000u, -1f, uint.MaxValue)]
    [InlineData(7u, float.NegativeInfinity, uint.MaxValue)]
    [InlineData(7u, float.PositiveInfinity, 0u)]
    public void Reduction_in_single_precision_cut_toward_zero(uint amount, float reduction, uint expected) =>
        Assert.Equal(expected, DamageReductionSystem.Reduce(amount, reduction));
}

/// <summary>The floating-text window in the whole game.</summary>
[Collection(GameCollection.Name)]
public class DamageTextInTheGameTests
{
    [Fact]
    public void Each_level_load_shows_the_floating_text_window_and_the_level_still_plays_and_wins() => Start.GameRig.Run(rig =>
    {
        rig.Start();
        rig.Frames(2);
        var stack = UI.GetVisibleStack();
        Assert.Contains(stack, w => w is FloatTextWindow);
        var main = stack.OfType<MainWindow>().Single();

        // The play tap, through the screen: the floating-text window over everything takes no pointer hits.
        var input = ((Zuq.Engine.Headless.HeadlessBackend)rig.Host.Backend).Input;
        input.MousePosition = UI.Canvas.CanvasToScreen(((RectTransform)main._playButton!.Transform).CanvasRect.Center);
        // The button is held down for one frame and released afterwards, so the UI sees press and
        // release in separate frames and can take them as a click.
        input.SetMouseButton(0, true);
        rig.Frames(1);
        input.SetMouseButton(0, false);
        rig.Frames(2);
        Assert.True(rig.Level.IsStarted);
        rig.Frames(4);
        rig.PlayPatiently();
        Assert.Equal(Ormsand.Zuq.Levels.CourseResult.Win, rig.Level.Course!.Result);

        // Building a level a second time must not stack another text window on top of the first.
        rig.Session.BuildLevel();
        rig.WaitForLoad();
        Assert.Single(UI.GetVisibleStack().OfType<FloatTextWindow>());
    });
}
