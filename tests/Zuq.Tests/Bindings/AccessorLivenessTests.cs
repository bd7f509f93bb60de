using drosk;
using ecs;
using Ormsand;
using Zuq.Engine.Ecs;
using Zuq.Tests.Game;
using Zuq.Tests.Game.World;

namespace Zuq.Tests.Bindings;

/// <summary>
/// Handles that are not alive, and script entities: an accessor never reaches the entity now in a recycled
/// slot, never orphans the fiber a RunScript held, and never leaves a fiber-less script behind.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class AccessorLivenessTests
{
    /// <summary>
    /// A handle that is not alive (a new value of it per call, as each call takes its arguments), its name
    /// in the failure, and the entity that lives in its slot now, holding an HP, when there is one.
    /// </summary>
    private static (Func<Val> handle, string name, Entity? bystander) Dead(AccessorRig rig, string kind)
    {
        switch (kind)
        {
            case "null":
                return (rig.NullEntity, "0:0", null);
            case "stale":
            {
                var old = rig.NewEntity();
                old.Destroy();
                var now = rig.NewEntity();
                now.Get<HP>() = new HP { max = 9, current = 9 };
                return (() => rig.E(old), $"{old.Index}:{old.Gen}", now);
            }
            case "destroyed world":
            {
                var w = new EcsWorld();
                var e = w.NewEntity();
                e.Get<HP>().max = 9;
                w.Destroy();
                return (() => rig.E(e), $"{e.Index}:{e.Gen}", null);
            }
            default: // an index past the world's slots
                return (() => rig.E(new Entity(100000, 1, rig.World)), "100000:1", null);
        }
    }

    [Theory]
    [InlineData("null")]
    [InlineData("stale")]
    [InlineData("destroyed world")]
    [InlineData("past the table")]
    public void ADeadHandle_IsNeverAnotherEntity_ExistsIsFalse_DelDoesNothing_AndTheRestFail(string kind)
    {
        using var rig = new AccessorRig();
        var (handle, name, bystander) = Dead(rig, kind);
        int entities = rig.World.EntityCount;

        Assert.Equal("bool:false", rig.Call("HP_Exists", handle()));
        rig.Do("HP_Del", handle());
        foreach (var (native, args) in new (string, Val[])[] { ("HP_max", []), ("HP_current", [rig.N(1)]), ("HP_Add", [rig.N(1)]), ("HP_Ensure", []) })
        {
            var fail = rig.Fails(native, [handle(), .. args]);
            Assert.IsType<InvalidOperationException>(fail);
            Assert.Equal("Entity is not alive: " + name, fail.Message);
        }

        Assert.Equal(entities, rig.World.EntityCount);
        Assert.Equal(bystander is null ? 0 : 1, rig.World.GetPool<HP>().Count);
        if (bystander is { } b)
            Assert.Equal((9u, 9u, 1), (b.Get<HP>().max, b.Get<HP>().current, rig.World.ComponentCount(b)));
        // The value a failed write took is given back too.
        rig.Fx.AssertBalanced();
    }

    // waiter waits for damage to its unit, saying "stopped" when its fiber is stopped and "hit" after a hit;
    // quitter deletes its own script entity's RunScript and would go on; ticker says "tick" each tick.
    private const string Scripts = """
        func ticker() void locals 1
          InitFrame 1
          Block DEFER @ticker_d
          Constant "stopped"
          CallNative Seen 1
        ticker_d:
        ticker_top:
          Constant "tick"
          CallNative Seen 1
          CallNative yield 0
          Jump @ticker_top
        end
        func waiter(unit ecs.Entity) void locals 1
          InitFrame 1
          ArgVar 0
          Block DEFER @waiter_d
          Constant "stopped"
          CallNative Seen 1
        waiter_d:
          GetVar 0
          CallNative WaitDamage 1
          Pop
          Pop
          Constant "hit"
          CallNative Seen 1
          Return
        end
        func remover(other ecs.Entity) void locals 1
          InitFrame 1
          ArgVar 0
          GetVar 0
          CallNative RunScript_Del 1
          Return
        end
        func quitter(self ecs.Entity) void locals 1
          InitFrame 1
          ArgVar 0
          Block DEFER @quitter_d
          Constant "stopped"
          CallNative Seen 1
        quitter_d:
          GetVar 0
          CallNative RunScript_Del 1
          Constant "after"
          CallNative Seen 1
          Return
        end
        """;

    private static List<string?> Said(AccessorRig rig) => rig.Fx.Seen.Select(v => v.Str).ToList();

    [Fact]
    public void RunScriptDel_StopsTheFiberItHeld_AndWhatItWaitsOnGoesWithIt()
    {
        using var rig = new AccessorRig();
        rig.Fx.Module(Scripts);
        var unit = rig.NewEntity();
        var script = rig.Fx.Start("waiter", rig.E(unit));
        var fiber = WorldFixture.FiberOf(script)!;
        rig.Fx.Run();
        var requests = rig.World.GetFilter<Inc<DamageWaitRequest>>();
        Assert.Equal(1, requests.Count);

        rig.Do("RunScript_Del", rig.E(script));
        Assert.Equal(["stopped"], Said(rig));
        Assert.True(fiber.IsStopped());
        Assert.False(script.IsAlive);
        Assert.Equal(0, requests.Count);
        rig.Fx.Run();
        Assert.Equal(["stopped"], Said(rig));
        rig.Fx.Cleanup();
        rig.Fx.AssertBalanced();
    }

    [Fact]
    public void RunScriptDel_FromAScriptOfTheSameRun_LeavesTheRestOfTheEntity()
    {
        using var rig = new AccessorRig();
        rig.Fx.Module(Scripts);
        // The remover runs first: the other script entity's RunScript goes while the run's loop still holds it.
        var other = rig.NewEntity();
        other.Get<Party>().type = Ormsand.Autogen.EnumParty.EVIL;
        rig.Fx.Start("remover", rig.E(other));
        var fiber = other.Get<RunScript>().script = drosk.Script.Request(WorldFixture.Conf("ticker"));
        rig.Fx.Run();
        Assert.Empty(Said(rig));
        Assert.True(fiber!.IsStopped());
        Assert.True(other.IsAlive);
        Assert.False(other.Has<RunScript>());
        Assert.Equal(Ormsand.Autogen.EnumParty.EVIL, other.Get<Party>().type);
    }

    [Fact]
    public void RunScriptDel_OfTheRunningFibersOwnEntity_StopsItWhenTheCallReturns()
    {
        using var rig = new AccessorRig();
        rig.Fx.Module(Scripts);
        var script = rig.NewEntity();
        script.Get<RunScript>().script = drosk.Script.Request(WorldFixture.Conf("quitter"), rig.E(script));
        rig.Fx.Run();
        Assert.Equal(["stopped"], Said(rig));
        Assert.False(script.IsAlive);
        Assert.Equal(0, rig.Fx.ScriptEntities);
        rig.Fx.Cleanup();
        rig.Fx.AssertBalanced();
    }

    [Fact]
    public void AFiberlessRunScript_MadeByEnsureOrARead_IsEndedAtTheNextRun()
    {
        using var rig = new AccessorRig();
        var ensured = rig.NewEntity();
        var read = rig.NewEntity();
        rig.Do("RunScript_Ensure", rig.E(ensured));
        Assert.Equal("bool:false", rig.Call("RunScript_force_stop", rig.E(read)));
        Assert.Equal(2, rig.Fx.ScriptEntities);
        rig.Fx.Run();
        Assert.False(ensured.IsAlive);
        Assert.False(read.IsAlive);
        Assert.Empty(rig.Fx.Errors);
    }

    [Fact]
    public void ForceStop_SetFromAScript_StopsTheFiberAtTheNextRunWithoutTickingIt()
    {
        using var rig = new AccessorRig();
        rig.Fx.Module(Scripts);
        var script = rig.Fx.Start("ticker");
        rig.Fx.Run(2);
        Assert.Equal("bool:false", rig.Call("RunScript_force_stop", rig.E(script)));
        Assert.Equal("bool:true", rig.Call("RunScript_force_stop", rig.E(script), rig.B(true)));
        rig.Fx.Run();
        Assert.Equal(["tick", "tick", "stopped"], Said(rig));
        Assert.False(script.IsAlive);
    }
}
