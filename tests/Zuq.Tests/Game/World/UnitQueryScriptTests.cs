using System.Numerics;
using ecs;
using Ormsand.Autogen;
using Zuq.Engine.Ecs;

namespace Zuq.Tests.Game.World;

/// <summary>Scripts asking the world for units and for their nearest enemy, through the query natives.</summary>
[Collection(GameCollection.Name)]
public sealed class UnitQueryScriptTests
{
    // Asks for the GOOD units within 5 of a point, hands the list to Seen, then asks for its nearest enemy.
    private const string Script = """
        func main(self ecs.Entity, pos Vector3) void locals 2
          InitFrame 2
          ArgVar 0
          ArgVar 1
          Constant 40
          GetVar 1
          Constant 5
          CallNative ecs.filters.GetUnits 3
          CallNative Seen 1
          GetVar 0
          CallNative Combat_FindTarget 1
          CallNative Seen 1
          Return
        end
        """;

    private static List<Entity> Members(EcsFilter filter)
    {
        var members = new List<Entity>();
        foreach (var e in filter) members.Add(e);
        return members;
    }

    private static int Requests(EcsWorld world) =>
        world.GetFilter<Inc<FilterUnitsRequest>>().Count + world.GetFilter<Inc<FindTargetRequest>>().Count;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_script_gets_the_units_near_a_point_and_its_nearest_enemy_at_its_next_ticks(bool registry)
    {
        using var fx = new WorldFixture(registry);
        fx.Module(Script);
        var world = fx.World;
        var self = world.Fighter(EnumParty.EVIL, 0, 0);
        var far = world.Fighter(EnumParty.PLAYER, 3, 0);
        var near = world.Fighter(EnumParty.PLAYER, 0, -1);
        world.Fighter(EnumParty.FRIEND, 10, 0);   // out of range and farther
        world.Fighter(EnumParty.TRAP, 0.5f, 0);   // not of the mask, and an ally
        var script = fx.Start("main", fx.Arg(self), fx.Arg(Vector3.Zero));

        fx.Run();   // the script asks; the unit query is served at the start of the next run
        var units = Assert.Single(Members(world.GetFilter<Inc<FilterUnitsRequest>>()));
        Assert.False(units.Has<DoneTag>());
        Assert.Empty(fx.Seen);

        fx.Run();   // served first thing, so the script has its list at this tick and asks for a target
        Assert.Equal([far, near], Assert.Single(fx.Seen).Items!.Select(i => i.Entity));
        Assert.False(units.IsAlive);
        var target = Assert.Single(Members(world.GetFilter<Inc<FindTargetRequest>>()));
        Assert.True(target.Has<DoneTag>()); // the targeting system runs after the scripts in the same frame

        fx.Run();
        Assert.Equal(near, fx.Seen[1].Entity);
        Assert.False(script.IsAlive);
        Assert.Equal(0, Requests(world));
        fx.Cleanup();
        fx.AssertBalanced();
    }
}
