/*
 * Checks how a unit's State component schedules a script by name and how the state system then
 * swaps the running one. Set or SetScript only stores a name and a script; Run lets the system
 * stop the old script, start the new one and record its entity. The test scripts report to the
 * fixture's Seen list when they start and when they are stopped, so the order of texts there is
 * the order of the swaps.
 */
using ecs;
using Ormsand.Autogen;
using Zuq.Engine.Ecs;

namespace Zuq.Tests.Game.World;

/// <summary>Unit states: scheduling by name and the state system that swaps the running state script.</summary>
[Collection(GameCollection.Name)]
public sealed class StateTests
{
    // Each state script sees its name and its unit, then waits; when stopped it says "NAME stopped".
    private static string StateScript(string name) => $"""
        func {name}(self ecs.Entity) void locals 1
          InitFrame 1
          ArgVar 0
          Block DEFER @{name}_d
          Constant "{name} stopped"
          CallNative Seen 1
        {name}_d:
          Constant "{name}"
          CallNative Seen 1
          GetVar 0
          CallNative Seen 1
          CallNative suspend 0
          Return
        end
        """;

    private static WorldFixture Fixture() => new WorldFixture().Module(StateScript("idle") + "\n" + StateScript("walk") + "\n" + StateScript("jump"));

    /// <summary>
    /// The entity carries just a State, and each state name doubles as the name of the script
    /// function it starts.
    /// </summary>
    private static Entity Unit(WorldFixture fx, params string[] states)
    {
        var unit = fx.NewEntity();
        unit.Get<State>().available = states.Select(n => new ConfState { name = n, script = WorldFixture.Conf(n) }).ToList();
        return unit;
    }

    /// <summary>
    /// A starting script reports its name and then its unit, so Seen mixes texts and entities. Only
    /// the texts are kept here.
    /// </summary>
    private static List<string?> Texts(WorldFixture fx) => fx.Seen.Where(v => v.Str is not null).Select(v => v.Str).ToList();

    [Fact]
    public void Set_FindsTheStateByName_AndANameTheUnitLacksFailsAndChangesNothing()
    {
        using var fx = Fixture();
        var unit = Unit(fx, "idle", "walk");
        ref var state = ref unit.Get<State>();
        // FindScript answers an unknown name with null, whereas Set below throws for it.
        Assert.Null(state.FindScript("run"));
        Assert.Same(state.available![1].script, state.FindScript("walk"));

        state.Set("idle");
        var scheduled = state.schedule_script;
        Assert.Same(state.available[0].script, scheduled);
        // The unit is read again inside the lambda because C# does not let a lambda capture a ref
        // local.
        var e = Assert.Throws<InvalidOperationException>(() => unit.Get<State>().Set("run"));
        Assert.Equal("Script for state 'run' not found", e.Message);
        Assert.Equal("idle", unit.Get<State>().name);
        Assert.Same(scheduled, unit.Get<State>().schedule_script);

        // SetScript does no lookup: "air" is not among the unit's states and is taken as given.
        var own = WorldFixture.Conf("jump");
        unit.Get<State>().SetScript("air", own);
        Assert.Equal(("air", own), (unit.Get<State>().name, unit.Get<State>().schedule_script));
    }

    [Fact]
    public void TheStateScriptGetsTheUnit_AndOfTwoSchedulesOnlyTheLastStarts_StoppingTheOldScriptOnce()
    {
        using var fx = Fixture();
        var unit = Unit(fx, "idle", "walk", "jump");
        unit.Get<State>().Set("idle");
        fx.Run(2);
        Assert.Equal(["idle"], Texts(fx));
        Assert.Equal(unit, fx.Seen[1].Entity);
        var idle = unit.Get<State>().current_script_entity;
        Assert.True(idle.IsAlive);
        // The schedule is cleared once its script has started, otherwise the next run would start
        // the same state again.
        Assert.Null(unit.Get<State>().schedule_script);

        unit.Get<State>().Set("walk");
        // Overwrites the schedule before any run, so "walk" is neither started nor stopped and
        // leaves no text.
        unit.Get<State>().Set("jump");
        fx.Run(4);
        Assert.Equal(["idle", "idle stopped", "jump"], Texts(fx));
        Assert.False(idle.IsAlive);
        Assert.Equal("jump", unit.Get<State>().name);
        Assert.Equal(1, fx.LiveFibers);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMissingOrGoneCurrentScriptEntity_StopsNothing(bool stale)
    {
        using var fx = Fixture();
        var unit = Unit(fx, "idle", "walk");
        Entity current = Entity.Null;
        Entity bystander = Entity.Null;
        if (stale)
        {
            // The old state script's entity is gone and its slot holds another script now.
            current = fx.Start("walk", fx.Arg(unit));
            // Destroyed before any Run. The check below covers the whole of Seen, so this destroy
            // must not add "walk stopped" either.
            current.Destroy();
            bystander = fx.Start("walk", fx.Arg(unit));
            // Same index but a later generation: a system that went by index alone would stop the
            // bystander.
            Assert.Equal(current.Index, bystander.Index);
        }
        unit.Get<State>().current_script_entity = current;
        unit.Get<State>().Set("idle");
        fx.Run(3);
        Assert.DoesNotContain("walk stopped", Texts(fx));
        Assert.Contains("idle", Texts(fx));
        // One assertion serves both rows: the bystander must be alive when stale, and is the null
        // entity, which is not alive, when not.
        Assert.Equal(stale, bystander.IsAlive);
        Assert.NotEqual(current, unit.Get<State>().current_script_entity);
    }
}
