/*
 * Checks the query that lists units by party and distance, through the system and through its
 * static methods. With the system, an entity carries a request, one run fills its found_units and
 * adds a DoneTag, and a request that already has the tag is passed over. The static methods work
 * on a request struct directly and need no entity. Results are compared as ordered lists, so the
 * order in which units are made matters in each test.
 */
using System.Numerics;
using ecs;
using Ormsand.Autogen;
using Zuq.Engine.Ecs;
using Zuq.Tests.Engine;

namespace Zuq.Tests.Game.World;

public class UnitQueryTests
{
    private const EnumParty GOOD = EnumParty.PLAYER | EnumParty.FRIEND;
    private const EnumParty BAD = EnumParty.EVIL | EnumParty.TRAP;

    /// <summary>
    /// The units are made in this order and the expected lists in Masks follow it.
    /// </summary>
    private static readonly EnumParty[] EveryParty =
        [EnumParty.PLAYER, EnumParty.EVIL, EnumParty.FRIEND, EnumParty.NEUTRAL, EnumParty.TRAP, EnumParty.NONE];

    private static Entity Request(EcsWorld world, EnumParty mask, Vector3 at, float radius)
    {
        var e = world.NewEntity();
        ref var r = ref e.Get<FilterUnitsRequest>();
        r.party_type = mask;
        r.target_pos = at;
        r.radius = radius;
        return e;
    }

    /// <summary>
    /// Copies the list, so a result does not change under the test if the request is filled later.
    /// </summary>
    private static List<Entity> Found(Entity request) => [.. request.Get<FilterUnitsRequest>().found_units];

    /// <summary>
    /// With the mask PLAYER, a FRIEND is listed because its enemies, EVIL and TRAP, are not in the
    /// mask; an EVIL unit is left out because PLAYER is its enemy.
    /// </summary>
    public static TheoryData<EnumParty, EnumParty[]> Masks => new()
    {
        // A unit is listed when it is of the mask or its enemies are not in the mask: NEUTRAL and NONE always are.
        { GOOD, [EnumParty.PLAYER, EnumParty.FRIEND, EnumParty.NEUTRAL, EnumParty.NONE] },
        { BAD, [EnumParty.EVIL, EnumParty.NEUTRAL, EnumParty.TRAP, EnumParty.NONE] },
        { EnumParty.PLAYER, [EnumParty.PLAYER, EnumParty.FRIEND, EnumParty.NEUTRAL, EnumParty.NONE] },
        { EnumParty.EVIL, [EnumParty.EVIL, EnumParty.NEUTRAL, EnumParty.TRAP, EnumParty.NONE] },
        { EnumParty.NEUTRAL, EveryParty },
        { EnumParty.NONE, EveryParty },
    };

    [Theory]
    [MemberData(nameof(Masks))]
    public void A_query_lists_the_units_of_its_mask_in_filter_order(EnumParty mask, EnumParty[] listed)
    {
        using var engine = new TestEngine();
        var world = new EcsWorld();
        // The units stand at x 0 to 2.5 on the line z 1, at most 1.5 from the query point. All are
        // well inside the radius of 5, so only the party decides.
        var units = EveryParty.Select((p, i) => world.Unit(p, i * 0.5f, 1f)).ToList();
        var request = Request(world, mask, new Vector3(1, 0, 1), 5f);
        world.Only<FilterUnitsSystem>().Run();

        Assert.Equal(listed, Found(request).Select(u => u.Get<Party>().type));
        Assert.True(request.Has<DoneTag>());
    }

    /// <summary>
    /// The first rows use a 3-4-5 triangle, so the distance is exactly 5. In the row with 1e18 the
    /// squared distance, 2e36, still fits a float, while the square of float.MaxValue overflows to
    /// infinity.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, 4f, 5f, false)]          // exactly at the radius: out
    [InlineData(3f, 0f, 4f, 5.0001f, true)]
    [InlineData(0f, 0f, 0f, 0f, false)]          // radius 0 lists nothing, not even a unit on the point
    [InlineData(1e18f, 0f, -1e18f, float.MaxValue, true)]
    [InlineData(0f, 6f, 0f, 5f, false)]          // height counts
    [InlineData(0f, 4.9f, 0f, 5f, true)]
    public void A_query_lists_units_strictly_nearer_than_its_radius_in_three_dimensions(float x, float y, float z, float radius, bool listed)
    {
        using var engine = new TestEngine();
        var world = new EcsWorld();
        // The helper takes the height last, after x and z.
        var unit = world.Unit(EnumParty.PLAYER, x, z, y);
        var request = Request(world, EnumParty.PLAYER, Vector3.Zero, radius);
        world.Only<FilterUnitsSystem>().Run();
        Assert.Equal(listed ? [unit] : [], Found(request));
    }

    [Fact]
    public void A_run_serves_every_pending_request_once_and_leaves_out_disabled_units()
    {
        using var engine = new TestEngine();
        var world = new EcsWorld();
        var list = world.Only<FilterUnitsSystem>();

        var lonely = Request(world, EnumParty.NONE, Vector3.Zero, 100f);
        list.Run();
        Assert.True(lonely.Has<DoneTag>()); // an empty world answers with an empty list
        Assert.Empty(Found(lonely));

        var near = world.Unit(EnumParty.EVIL, 1, 0);
        var far = world.Unit(EnumParty.EVIL, 10, 0);
        // At distance 1 and of the right party, so nothing but the tag can keep it out. Get adds
        // the component when it is missing.
        var disabled = world.Unit(EnumParty.EVIL, 0, 1);
        disabled.Get<DisabledTag>();
        var first = Request(world, BAD, Vector3.Zero, 2f);
        var second = Request(world, BAD, new Vector3(10, 0, 0), 2f);
        var answered = Request(world, BAD, Vector3.Zero, 2f);
        // Tagged before the run, as if it had been served already.
        answered.Get<DoneTag>();
        list.Run();

        Assert.Equal([near], Found(first));
        Assert.Equal([far], Found(second));
        Assert.True(first.Has<DoneTag>() && second.Has<DoneTag>());
        Assert.Empty(Found(answered)); // done before the run: not touched
        // Its radius of 100 would reach both active units if it were served a second time.
        Assert.Empty(Found(lonely));   // nor filled again

        var direct = new FilterUnitsRequest { party_type = BAD, radius = 100f };
        // Passed by ref because the request is a struct: the found list has to reach the caller's
        // copy.
        FilterUnitsSystem.FindUnits(world, ref direct);
        Assert.Equal([near, far], direct.found_units);
    }

    [Fact]
    public void The_static_query_makes_its_filter_in_a_world_that_has_none()
    {
        using var engine = new TestEngine();
        var world = new EcsWorld();
        var unit = world.Unit(EnumParty.FRIEND, 0, 1);
        // The world starts without filters, so the single one counted at the end was made by the
        // call.
        Assert.Empty(world.Filters);
        var request = new FilterUnitsRequest { party_type = EnumParty.PLAYER, radius = 2f };
        FilterUnitsSystem.FindUnits(world, ref request);
        Assert.Equal([unit], request.found_units);
        Assert.Single(world.Filters);
    }

    [Fact]
    public void FindPlayer_lists_player_units_at_any_distance_and_nothing_else()
    {
        using var engine = new TestEngine();
        var world = new EcsWorld();
        // The square of 1e30 overflows a float to infinity, so a plain comparison of squared
        // distances with a squared radius would drop this unit.
        var far = world.Unit(EnumParty.PLAYER, 1e30f, 0);
        world.Unit(EnumParty.FRIEND, 0, 0);
        world.Unit(EnumParty.NEUTRAL, 0, 0);
        world.Unit(EnumParty.PLAYER, 1, 0).Get<DisabledTag>();
        // Has both flags and is listed, so the check is for the PLAYER flag and not for equality.
        // The pure FRIEND above is not listed, unlike in a query with the mask PLAYER.
        var near = world.Unit(EnumParty.PLAYER | EnumParty.FRIEND, 0, 0);
        int entities = world.EntityCount;

        FilterUnitsSystem.FindPlayer(world, out var request);

        Assert.Equal([far, near], request.found_units);
        Assert.Equal((EnumParty.PLAYER, float.MaxValue, Vector3.Zero), (request.party_type, request.radius, request.target_pos));
        // The call works without a request entity: the world's entity count is unchanged and no
        // DoneTag is left.
        Assert.Equal(entities, world.EntityCount);
        Assert.Equal(0, world.GetPool<DoneTag>().Count);
    }
}
