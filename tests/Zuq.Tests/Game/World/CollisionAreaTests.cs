/*
 * Tests which bodies a collision area touches, which of them it reports, and how an area follows
 * its transform. Each contact test puts bodies and one area into a bare EcsWorld, runs
 * CollisionSystem alone through world.Only, and reads the lists in the area's CollisionFilter. The
 * run refills actual_contacts, while forgotten contacts persist and are left out when GetContacts
 * is asked. Distances and headings are taken on the ground plane, x and z.
 */
using System.Numerics;
using ecs;
using Ormsand.Autogen;
using Zuq.Engine.Ecs;
using Zuq.Tests.Engine;

namespace Zuq.Tests.Game.World;

public class CollisionAreaTests
{
    /// <summary>
    /// An area with this party lists PLAYER, FRIEND and NEUTRAL bodies but not EVIL ones.
    /// </summary>
    private const EnumParty GOOD = EnumParty.PLAYER | EnumParty.FRIEND;

    /// <summary>A unit with a body circle of <paramref name="radius"/> at (x, y, z).</summary>
    private static Entity Body(EcsWorld world, EnumParty party, float x, float z, float radius = 1f, float y = 0f)
    {
        var e = world.NewEntity();
        e.Get<Party>().type = party;
        e.Get<CollisionCircle>() = new CollisionCircle { pos = new Vector3(x, y, z), fwd = Vector3.UnitZ, radius = radius, sector = 360f };
        return e;
    }

    /// <summary>
    /// The area gets a filter but no Party, so it is not a unit and cannot appear among its own
    /// contacts unless a test adds one.
    /// </summary>
    private static Entity CircleArea(EcsWorld world, EnumParty party, float radius, float sector, Vector3 fwd, Vector3 pos = default)
    {
        var e = world.NewEntity();
        e.Get<CollisionFilter>().party = party;
        e.Get<CollisionCircle>() = new CollisionCircle { pos = pos, fwd = fwd, radius = radius, sector = sector };
        return e;
    }

    /// <summary>
    /// The position stays at the origin. The rectangle starts there and runs forward along fwd for
    /// its length, with half its width to either side.
    /// </summary>
    private static Entity RectArea(EcsWorld world, EnumParty party, Vector3 fwd, float width = 2f, float length = 4f)
    {
        var e = world.NewEntity();
        e.Get<CollisionFilter>().party = party;
        e.Get<CollisionRect>() = new CollisionRect { fwd = fwd, width = width, length = length };
        return e;
    }

    /// <summary>
    /// Copies the list, so a result already taken does not change when a later run refills the
    /// filter.
    /// </summary>
    private static List<Entity> Contacts(Entity area) => [.. area.Get<CollisionFilter>().actual_contacts];

    [Theory]
    [InlineData(90f, 44f, 2.5f, true)]
    [InlineData(90f, 46f, 2.5f, false)]
    [InlineData(90f, 0f, 3f, true)]      // touching at the radius sum
    [InlineData(90f, 0f, 3.01f, false)]
    [InlineData(360f, 180f, 2.5f, true)] // a full circle takes every direction
    [InlineData(0f, 180f, 3f, true)]     // no sector: the plain circle test
    [InlineData(-5f, 120f, 2.9f, true)]
    public void A_sector_touches_bodies_within_half_its_opening(float sector, float offDegrees, float distance, bool touches)
    {
        using var engine = new TestEngine();
        var world = new EcsWorld();
        float a = offDegrees * MathF.PI / 180f;
        var area = CircleArea(world, EnumParty.NONE, 2f, sector, Vector3.UnitZ);
        // The angle is measured from +z towards +x. With radii 2 and 1 the reach is 3, and a 90
        // degree sector takes 45 to either side: 44 is inside and 46 outside. The direction to the
        // body's centre decides, so at 46 degrees and 2.5 away the body is refused although its
        // circle crosses the sector's edge.
        var body = Body(world, EnumParty.NEUTRAL, distance * MathF.Sin(a), distance * MathF.Cos(a));
        world.Only<CollisionSystem>().Run();
        Assert.Equal(touches ? [body] : [], Contacts(area));
    }

    [Fact]
    public void Areas_test_the_units_that_do_not_count_their_party_as_an_enemy_on_the_ground_plane()
    {
        using var engine = new TestEngine();
        var world = new EcsWorld();
        var area = CircleArea(world, GOOD, 2f, 90f, Vector3.UnitZ);
        area.Get<Party>().type = EnumParty.PLAYER; // an area that is also a unit lists itself
        var friend = Body(world, EnumParty.FRIEND, 0, 1, y: 50f);  // high above: heights are flattened
        // Stands within reach like the friend, and is left out because of its party.
        Body(world, EnumParty.EVIL, 0, 1);
        var neutral = Body(world, EnumParty.NEUTRAL, 0, 2);
        // In reach and of a listed party, but the tag keeps a disabled body out.
        Body(world, EnumParty.PLAYER, 0, 1).Get<DisabledTag>();
        var list = world.Only<CollisionSystem>();
        list.Run();
        Assert.Equal([area, friend, neutral], Contacts(area));

        // The list is refilled every run, also to nothing; a disabled area is still tested (but no longer lists itself).
        area.Get<CollisionCircle>().pos = new Vector3(0, 0, 40);
        // Two ahead of the moved area, so in reach, while the friend stays behind near the origin.
        neutral.Get<CollisionCircle>().pos = new Vector3(0, 0, 42);
        area.Get<DisabledTag>();
        list.Run();
        Assert.Equal([neutral], Contacts(area));
        area.Get<CollisionCircle>().pos = new Vector3(0, 0, -40);
        list.Run();
        Assert.Empty(Contacts(area));
    }

    [Theory]
    [InlineData(-1f, 0f, -2f, true)]
    [InlineData(-1f, 0f, 2f, false)]   // a rectangle facing -x does not reach the units behind it
    [InlineData(1f, 0f, 2f, true)]
    [InlineData(1f, 0f, -2f, false)]
    [InlineData(0f, 0f, 2f, false)]    // no heading at all: along +z
    [InlineData(0.6f, 0.8f, 1.2f, true)]
    [InlineData(0.6f, -0.8f, 1.2f, true)]
    [InlineData(0.6f, -0.8f, -1.2f, false)]
    public void A_rectangle_reaches_along_its_heading(float fx, float fz, float unitX, bool touches)
    {
        using var engine = new TestEngine();
        var world = new EcsWorld();
        // Slanted rows derive the unit's z from its x: with heading (0.6, 0.8) and x = 1.2, z is
        // 1.2 / 0.6 x 0.8 = 1.6, which is 2 along a length of 4. A negative x puts the unit just
        // as far behind.
        var area = RectArea(world, EnumParty.NONE, new Vector3(fx, 0, fz), width: 1f, length: 4f);
        // For a slanted heading the unit sits on the rectangle's middle line, two along it.
        var body = fz == 0 ? Body(world, EnumParty.NEUTRAL, unitX, 0, 0.3f) : Body(world, EnumParty.NEUTRAL, unitX, unitX / fx * fz, 0.3f);
        world.Only<CollisionSystem>().Run();
        Assert.Equal(touches ? [body] : [], Contacts(area));
    }

    /// <summary>
    /// Height plays no part: (1, 5, 1) gives 45 just as (1, 0, 1) would. The row with negative
    /// zeros matters because a bare Atan2 of two negative zeros gives -180 degrees, not 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(1f, 0f, 0f, 90f)]
    [InlineData(-1f, 0f, 0f, -90f)]
    [InlineData(0f, 0f, -1f, 180f)]
    [InlineData(-0f, 0f, -0f, 0f)]   // no ground direction
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(1f, 5f, 1f, 45f)]
    public void The_heading_is_signed_from_plus_z_towards_plus_x(float x, float y, float z, float degrees) =>
        Assert.Equal(degrees, CollisionSystem.Heading(new Vector3(x, y, z)), 4);

    [Fact]
    public void An_entity_with_both_shapes_keeps_the_rectangles_contacts()
    {
        using var engine = new TestEngine();
        var world = new EcsWorld();
        var area = CircleArea(world, EnumParty.NONE, 1f, 360f, Vector3.UnitZ);
        area.Get<CollisionRect>() = new CollisionRect { fwd = Vector3.UnitX, width = 1f, length = 5f };
        // In the circle, since 1 + 0.6 reaches 1.5, but beyond the rectangle's side, where 0.5 +
        // 0.6 does not. Its absence from the result shows that the rectangle's contacts replace
        // the circle's and are not added to them.
        Body(world, EnumParty.NEUTRAL, 0, 1.5f, 0.6f);           // in the circle only
        var ahead = Body(world, EnumParty.NEUTRAL, 4, 0, 0.5f);  // in the rectangle only
        world.Only<CollisionSystem>().Run();
        Assert.Equal([ahead], Contacts(area));
    }

    [Fact]
    public void A_forgotten_contact_stays_actual_but_is_not_reported()
    {
        using var engine = new TestEngine();
        var world = new EcsWorld();
        var area = CircleArea(world, EnumParty.NONE, 2f, 0f, Vector3.UnitZ);
        var a = Body(world, EnumParty.NEUTRAL, 1, 0);
        var b = Body(world, EnumParty.NEUTRAL, -1, 0);
        var c = Body(world, EnumParty.NEUTRAL, 0, 1);
        var list = world.Only<CollisionSystem>();
        list.Run();

        // Taken by ref, so that forgetting a contact writes to the area's own component and not to
        // a local copy.
        ref var f = ref area.Get<CollisionFilter>();
        f.ForgetContact(b);
        // Forgetting the same contact twice must leave a single entry.
        f.ForgetContact(b);
        Assert.Equal([b], f.forgotten_contacts);
        Assert.True(f.ContactIsForgotten(b) && f.ContactIsActual(b));
        Assert.False(f.ContactIsForgotten(a));
        var reported = f.GetContacts();
        Assert.Equal([a, c], reported);
        reported.Add(b); // a copy: the filter's own list does not change
        Assert.Equal([a, c], f.contacts);

        // The run finds b again and puts it back among the actual contacts, but the forgotten list
        // outlasts the refill.
        list.Run();
        Assert.Equal([a, c], area.Get<CollisionFilter>().GetContacts()); // forgotten for as long as the filter lives
        // Forgotten contacts are compared as whole entities and not by slot, so a new entity that
        // reuses b's slot is reported normally.
        b.Destroy();
        var recycled = world.NewEntity(); // the slot's next entity is someone else
        Assert.False(area.Get<CollisionFilter>().ContactIsForgotten(recycled));
    }

    [Fact]
    public void Areas_that_follow_their_transform_take_its_position_and_keep_their_heading()
    {
        using var engine = new TestEngine();
        var world = new EcsWorld();
        var follows = world.Placed(new Vector3(1, 2, 3));
        // The tag is what opts an area in. The second entity has a transform and a circle but no
        // tag, so its circle stays at the origin.
        follows.Get<CollisionAreaSyncPosWithTRSTag>();
        follows.Get<CollisionCircle>().fwd = Vector3.UnitX;
        follows.Get<CollisionRect>().fwd = -Vector3.UnitX;
        var stays = world.Placed(new Vector3(7, 7, 7));
        stays.Get<CollisionCircle>();
        world.Only<SyncCollisionAreaWithTRSSystem>().Run();

        Assert.Equal((new Vector3(1, 2, 3), Vector3.UnitX), (follows.Get<CollisionCircle>().pos, follows.Get<CollisionCircle>().fwd));
        // Both shapes on one entity are moved, and the differing headings show that neither fwd is
        // overwritten.
        Assert.Equal((new Vector3(1, 2, 3), -Vector3.UnitX), (follows.Get<CollisionRect>().pos, follows.Get<CollisionRect>().fwd));
        Assert.Equal(Vector3.Zero, stays.Get<CollisionCircle>().pos);
    }
}
