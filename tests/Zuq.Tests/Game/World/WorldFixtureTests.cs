/*
 * Runs short assembly scripts that make one world query apiece and checks the request protocol
 * from both sides. A query native creates a request entity, the script waits until that entity
 * carries a DoneTag, and the results are then pushed for the script to hand to Seen. The test
 * stands in for the serving system: between two calls of RunScript it fills in the request
 * component and adds the tag. A second test builds the game around the fixture and checks which
 * globals hold the world before and after Cleanup. Cleanup has to come before AssertBalanced in
 * both.
 */
using System.Numerics;
using ecs;
using Ormsand.Autogen;
using Ormsand.Zuq;
using Zuq.Engine.Ecs;

namespace Zuq.Tests.Game.World;

/// <summary>
/// The query natives, in the fixture's small registry and in the game's, keep the request protocol the world's systems serve. The
/// script is run by itself, so that the systems that serve the requests for real stay out of it.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class WorldFixtureTests
{
    // Each script asks once and hands what it got to Seen (the top result first).
    private const string Queries = """
        func units(self ecs.Entity, pos Vector3) void locals 2
          InitFrame 2
          ArgVar 0
          ArgVar 1
          Constant 8
          GetVar 1
          Constant 5.5
          CallNative ecs.filters.GetUnits 3
          CallNative Seen 1
          Return
        end
        func target(self ecs.Entity, pos Vector3) void locals 2
          InitFrame 2
          ArgVar 0
          ArgVar 1
          GetVar 0
          CallNative Combat_FindTarget 1
          CallNative Seen 1
          Return
        end
        func damage(self ecs.Entity, pos Vector3) void locals 2
          InitFrame 2
          ArgVar 0
          ArgVar 1
          GetVar 0
          CallNative WaitDamage 1
          CallNative Seen 1
          CallNative Seen 1
          Return
        end
        """;

    [Theory]
    [InlineData("units", false)]
    [InlineData("target", false)]
    [InlineData("damage", false)]
    [InlineData("units", true)]
    [InlineData("target", true)]
    [InlineData("damage", true)]
    public void AQueryWaitsForDoneTag_PushesTheResults_AndDropsItsRequest(string fn, bool registry)
    {
        using var fx = new WorldFixture(registry);
        fx.Module(Queries);
        var unit = fx.NewEntity();
        unit.Get<Party>().type = EnumParty.EVIL;
        var other = fx.NewEntity();
        var script = fx.Start(fn, fx.Arg(unit), fx.Arg(new Vector3(1, 2, 3)));

        // The second and third runs re-enter a script that is already waiting. A native that asked
        // again on each run would leave three requests, and the Single below would fail.
        for (int i = 0; i < 3; i++)
            BaseScriptSystem.RunScript(script);
        var request = Assert.Single(Requests(fx.World));
        Assert.Empty(fx.Seen);
        Assert.True(script.IsAlive);
        switch (fn)
        {
            case "units":
                ref var units = ref request.Get<FilterUnitsRequest>();
                // The script passes its own constants and pos, not self, so PLAYER is expected
                // here although the unit is EVIL.
                Assert.Equal((EnumParty.PLAYER, new Vector3(1, 2, 3), 5.5f), (units.party_type, units.target_pos, units.radius));
                // Added in the reverse of their creation order, so that the check on Seen would
                // notice results that were sorted or taken from the world instead of from this
                // list.
                units.found_units.Add(other);
                units.found_units.Add(unit);
                break;
            case "target":
                ref var target = ref request.Get<FindTargetRequest>();
                Assert.Equal((unit, EnumParty.EVIL), (target.inflictor, target.party));
                target.found_target = other;
                break;
            default:
                ref var damage = ref request.Get<DamageWaitRequest>();
                Assert.Equal(unit, damage.waiter);
                damage.result_inflictor = other;
                damage.result_amount = 7;
                break;
        }
        // Called for its side effect: Get adds the missing tag, and that is what ends the wait.
        // The results have to be in the request before the script runs again.
        request.Get<DoneTag>();

        // One run is enough to resume, push the results, call Seen and return, after which both
        // the request and the script entity are gone.
        BaseScriptSystem.RunScript(script);
        Assert.False(request.IsAlive);
        Assert.False(script.IsAlive);
        switch (fn)
        {
            case "units":
                Assert.Equal([other, unit], Assert.Single(fx.Seen).Items!.Select(i => i.Entity));
                break;
            case "target":
                Assert.Equal(other, Assert.Single(fx.Seen).Entity);
                break;
            default:
                // Two results are pushed with the inflictor on top, so the first Seen call takes
                // the inflictor and the second the amount.
                Assert.Equal(other, fx.Seen[0].Entity);
                Assert.Equal(7, fx.Seen[1].Num);
                break;
        }

        // A script still waiting when the world ends takes its request along.
        BaseScriptSystem.RunScript(fx.Start(fn, fx.Arg(unit), fx.Arg(Vector3.Zero)));
        Assert.Single(Requests(fx.World));
        var world = fx.World;
        fx.Cleanup();
        Assert.Equal(0, world.EntityCount);
        fx.AssertBalanced();
    }

    [Fact]
    public void WithTheGame_TheWorldHangsOnTheFacade_AndScriptsRunOverIt()
    {
        using var fx = new WorldFixture(game: true);
        Assert.Same(fx.G, G.Instance);
        Assert.Same(fx.VM, G.Instance!.VM);
        Assert.Same(fx.World, G.Instance.ECS!.World);
        Assert.Same(fx.World, WorldHost.Current.World);
        fx.Module(Queries);
        var unit = fx.NewEntity();
        // No damage arrives in this test, so the script is still waiting at Cleanup and the
        // teardown is checked with a live script.
        var script = fx.Start("damage", fx.Arg(unit), fx.Arg(Vector3.Zero));
        fx.Run();
        Assert.True(script.IsAlive);

        fx.Cleanup();
        Assert.Null(G.Instance.ECS.World);
        Assert.Null(WorldHost.Current.World);
        Assert.Null(fx.Host.World);
        fx.AssertBalanced();
    }

    /// <summary>
    /// Joins the three request kinds, so a Single on the result also proves that no request of
    /// another kind was made.
    /// </summary>
    private static List<Entity> Requests(EcsWorld world) =>
    [
        .. world.GetFilter<Inc<FilterUnitsRequest>>(),
        .. world.GetFilter<Inc<FindTargetRequest>>(),
        .. world.GetFilter<Inc<DamageWaitRequest>>(),
    ];
}
