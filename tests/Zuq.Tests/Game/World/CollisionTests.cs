using System.Numerics;
using Zuq.Engine;
using Zuq.Tests.Engine;
using Collision = ecs.Collision;
using static Zuq.Tests.Game.World.WorldKit;

namespace Zuq.Tests.Game.World;

public class CollisionTests
{
    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    [Theory]
    [InlineData(0f, 0f, 2f, 3f, 4f, 3f, true)]      // exactly r1 + r2 apart: touching counts
    [InlineData(0f, 0f, 2f, 3.01f, 4f, 3f, false)]
    [InlineData(1f, 1f, 0f, 1f, 1f, 0f, true)]      // two points of radius 0 at one place
    [InlineData(0f, 0f, 1f, 0.5f, 0.5f, 0.1f, true)]
    public void Spheres_and_circles_meet_when_touching(float x1, float z1, float r1, float x2, float z2, float r2, bool meet)
    {
        Assert.Equal(meet, Collision.TestSpheres(V(x1, 0, z1), r1, V(x2, 0, z2), r2));
        Assert.Equal(meet, Collision.TestCircles(new Vector2(x1, z1), r1, new Vector2(x2, z2), r2));
        // The spheres are three-dimensional: lifting one apart separates them.
        if (meet && r1 + r2 > 0) Assert.False(Collision.TestSpheres(V(x1, 0, z1), r1, V(x2, 10 * (r1 + r2), z2), r2));
    }

    [Theory]
    [InlineData(44f, 90f, true)]
    [InlineData(46f, 90f, false)]
    [InlineData(180f, 360f, true)]   // the full circle accepts a target straight behind
    [InlineData(180f, 359f, false)]
    [InlineData(0f, 0f, true)]
    public void A_sector_accepts_targets_within_half_its_opening(float offDegrees, float maxAngle, bool inside)
    {
        var forward = V(0, 0, 2); // the length of forward plays no part
        float a = offDegrees * MathF.PI / 180f;
        var target = V(MathF.Sin(a), 0, MathF.Cos(a)) * 3f;
        Assert.Equal(inside, Collision.TestSector(Vector3.Zero, 2f, target, 1f, forward, maxAngle));
    }

    [Fact]
    public void A_sector_first_needs_the_spheres_to_touch_and_degenerate_directions_pass()
    {
        Assert.False(Collision.TestSector(Vector3.Zero, 2f, V(0, 0, 3.5f), 1f, Vector3.UnitZ, 360f));
        Assert.True(Collision.TestSector(Vector3.Zero, 2f, V(0, 0, -1), 1f, Vector3.Zero, 10f));  // zero forward
        Assert.True(Collision.TestSector(V(1, 0, 1), 2f, V(1, 0, 1), 1f, Vector3.UnitX, 10f));   // one centre
    }

    [Theory]
    [InlineData(0.5f, 1.5f, 1f, true)]   // about 18° off the heading
    [InlineData(1f, 0f, 1f, false)]      // 90° off: its rim reaches into the opening, its centre does not
    [InlineData(0f, 3.5f, 1f, false)]    // straight ahead but too far
    [InlineData(0f, 3f, 1f, true)]
    public void A_circle_counts_against_a_sector_by_its_centre(float x, float y, float r, bool inside) =>
        Assert.Equal(inside, Collision.TestSectorVsCircle(Vector2.Zero, 2f, new Vector2(0, 1), 90f, new Vector2(x, y), r));

    public static TheoryData<Vector3, float, bool, bool, bool> PlaneCases => new()
    {
        // Plane y = 2 (normal (0, 1, 0), d 2): centre height, radius; meets the plane, behind it, meets the half-space below.
        { V(0, 1, 0), 1f, true, false, true },     // s exactly -r: touching, so not behind
        { V(0, 0.5f, 0), 1f, false, true, true },
        { V(0, 3, 0), 1f, true, false, true },     // s exactly r still meets the half-space
        { V(5, 3.5f, 5), 1f, false, false, false },
    };

    [Theory]
    [MemberData(nameof(PlaneCases))]
    public void Spheres_against_a_plane(Vector3 c, float r, bool meets, bool behind, bool halfspace)
    {
        var p = new Plane(Vector3.UnitY, 2f);
        Assert.Equal(meets, Collision.TestSphereIntersectsPlane(c, r, p));
        Assert.Equal(behind, Collision.TestSphereBehindPlane(c, r, p));
        Assert.Equal(halfspace, Collision.TestSphereIntersectsHalfspace(c, r, p));
    }

    [Fact]
    public void A_plane_is_read_as_stored_without_normalising_its_normal()
    {
        // Normal (0, 2, 0) with d 2 is the plane y = 1, but distances come out doubled.
        var p = new Plane(new Vector3(0, 2, 0), 2f);
        Assert.False(Collision.TestSphereIntersectsPlane(V(0, 2, 0), 1.5f, p)); // s = 2, though the true distance is 1
        Assert.True(Collision.TestSphereIntersectsPlane(V(0, 2, 0), 2f, p));
    }

    [Theory]
    [InlineData(2f, 5f, 0f, true)]     // the segment starts on the plane
    [InlineData(-1f, 2f, 1f, true)]    // and ends on it
    [InlineData(0f, 4f, 0.5f, true)]
    [InlineData(3f, 5f, -0.5f, false)] // the line crosses the plane before the segment starts
    public void A_segment_crosses_a_plane_between_its_ends(float ya, float yb, float t, bool crosses)
    {
        var p = new Plane(Vector3.UnitY, 2f);
        var a = V(1, ya, 0);
        var b = V(1, yb, 4);
        Assert.Equal(crosses, Collision.IntersectSegmentPlane(a, b, p, out float tt, out var q));
        Assert.Equal(t, tt, 5);
        Assert.Equal(crosses ? a + t * (b - a) : Vector3.Zero, q);
    }

    [Fact]
    public void A_segment_parallel_to_a_plane_never_crosses_it()
    {
        var p = new Plane(Vector3.UnitY, 2f);
        Assert.False(Collision.IntersectSegmentPlane(V(0, 1, 0), V(5, 1, 0), p, out float t, out var q));
        Assert.True(float.IsInfinity(t));
        Assert.False(Collision.IntersectSegmentPlane(V(0, 2, 0), V(5, 2, 0), p, out t, out q)); // lying in it: 0 / 0
        Assert.True(float.IsNaN(t));
        Assert.Equal(Vector3.Zero, q);
    }

    [Theory]
    [InlineData(0.2f, 0.3f, 1f, 0f, true, 0.2f, 0.3f)]   // starting inside: the origin itself
    [InlineData(-5f, 0f, -1f, 0f, false, 0f, 0f)]        // outside, heading away
    [InlineData(-5f, 0f, 1f, 0f, true, -1f, 0f)]         // the first point on the rim
    [InlineData(-5f, 2f, 1f, 0f, false, 0f, 0f)]         // passing beside
    [InlineData(-5f, 1f, 1f, 0f, true, 0f, 1f)]          // grazing
    public void A_ray_meets_a_circle_at_its_first_point_inside(float ox, float oy, float hx, float hy, bool hit, float px, float py)
    {
        Assert.Equal(hit, Collision.RaycastCircle(new Vector2(ox, oy), new Vector2(hx, hy), Vector2.Zero, 1f, out var point));
        Assert.Equal(new Vector2(px, py), point);
    }

    [Theory]
    [InlineData(0f, 1.4f, 2f, true)]    // 0.4 from the side: inside the radius 0.5
    [InlineData(0f, 1.6f, 2f, false)]
    [InlineData(0f, 0f, -0.5f, true)]   // touching the back edge
    [InlineData(0f, 0f, 4.5f, true)]    // touching the front edge
    [InlineData(0f, 0f, 4.6f, false)]
    [InlineData(90f, 2f, 0f, true)]     // turned 90°: the rectangle lies along +x
    [InlineData(90f, 0f, 2f, false)]
    [InlineData(90f, -2f, 0f, false)]   // behind it
    [InlineData(-90f, -2f, 0f, true)]
    [InlineData(45f, 2f, 2f, true)]     // along the diagonal (sin 45°, cos 45°)
    public void A_circle_against_a_turned_rectangle(float angle, float x, float y, bool touches)
    {
        // Width 2, length 4, from the origin: the middle of its back edge.
        Assert.Equal(touches, Collision.TestRectVsCircle(Vector2.Zero, 2f, 4f, angle, new Vector2(x, y), 0.5f));
    }

    [Fact]
    public void A_rectangle_away_from_the_origin_turns_about_its_own_back_edge()
    {
        var origin = new Vector2(10, -3);
        Assert.True(Collision.TestRectVsCircle(origin, 2f, 4f, 90f, origin + new Vector2(3.9f, 0), 0.1f));
        Assert.False(Collision.TestRectVsCircle(origin, 2f, 4f, 90f, origin + new Vector2(0, 3.9f), 0.1f));
    }

    [Theory]
    [InlineData(0.3f, true)]   // the raised pivot adds its height squared: 0.09 <= 0.09
    [InlineData(0.29f, false)]
    public void A_raised_pivot_tests_the_target_at_height_zero(float radius, bool touches) =>
        Assert.Equal(touches, Collision.SimpleOBBvsCircle(V(0, 0.3f, 0), 2f, 4f, 0f, new Vector2(0, 2), radius));

    [Fact]
    public void The_rectangle_test_draws_the_rectangle_and_the_turned_target_in_red_for_five_seconds()
    {
        using var e = new TestEngine();
        e.Frames(1);
        double now = Time.UnscaledElapsed;
        Collision.TestRectVsCircle(new Vector2(1, 2), 2f, 4f, 90f, new Vector2(3, 2), 0.5f);

        var lines = e.Host.RenderView.DebugLines;
        Assert.Equal(6, lines.Count);
        Assert.All(lines, l => Assert.Equal((new Color(1, 0, 0, 1), true), (l.Color, l.DepthTest)));
        Assert.All(lines, l => Assert.Equal(now + 5, l.Until, 4));
        Assert.Equal((V(0, 0, 2), V(0, 0, 6)), (lines[0].Start, lines[0].End));
        Assert.Equal((V(2, 0, 6), V(2, 0, 2)), (lines[2].Start, lines[2].End));
        // The target two units along +x of the turned rectangle lands two units along its length.
        Near(V(0.5f, 0, 4), lines[4].Start, 1e-5f);
        Near(V(1, 0, 4.5f), lines[5].End, 1e-5f);
        e.Frames(60);
        Assert.Equal(6, e.Backend.Renderer.DebugLines.Count); // still shown a second later
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 0f)]
    [InlineData(2f, 1f, 90f, 1f, 2f)]
    [InlineData(3f, 3f, 180f, -1f, -1f)]
    [InlineData(1f, 2f, -90f, 2f, 1f)]
    public void A_point_turns_about_its_pivot(float x, float y, float angle, float ex, float ey) =>
        Near(V(ex, ey, 0), Collision.Rotate2DPoint(new Vector2(x, y), new Vector2(1, 1), angle), 1e-5f);

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, true)]       // inside
    [InlineData(2f, 0f, 0f, 1f, true)]       // exactly the radius off a face
    [InlineData(2f, 2f, 2f, 1.73f, false)]   // off a corner: the distance is sqrt(3)
    [InlineData(2f, 2f, 2f, 1.7321f, true)]
    public void A_sphere_against_a_box(float x, float y, float z, float r, bool meets) =>
        Assert.Equal(meets, Collision.AABBIntersectCircle(-Vector3.One, Vector3.One, V(x, y, z), r));

    [Fact]
    public void Boxes_contain_points_on_their_faces_but_not_boxes_that_share_one()
    {
        Vector3 min = -Vector3.One, max = Vector3.One;
        Assert.True(Collision.AABBContainsPoint(min, max, V(1, 0, -1)));
        Assert.False(Collision.AABBContainsPoint(min, max, V(1.01f, 0, 0)));
        Assert.False(Collision.AABBContainsAABB(min, max, min, max));
        Assert.True(Collision.AABBContainsAABB(min, max, min * 0.5f, max * 0.5f));
        Assert.False(Collision.AABBContainsAABB(min, max, min * 0.5f, V(0.5f, 0.5f, 1)));
        Assert.False(Collision.AABBContainsAABB(-Vector2.One, Vector2.One, -Vector2.One, Vector2.One));
        Assert.True(Collision.AABBContainsAABB(-Vector2.One, Vector2.One, -Vector2.One / 2, Vector2.One / 2));
    }

    [Theory]
    [InlineData(5f, 0.5f, -3f, 1f, 0.5f, -1f)]
    [InlineData(0.2f, 0.3f, 0.4f, 0.2f, 0.3f, 0.4f)]
    public void The_closest_point_of_a_box(float x, float y, float z, float ex, float ey, float ez) =>
        Assert.Equal(V(ex, ey, ez), Collision.AABBClosestPoint(-Vector3.One, Vector3.One, V(x, y, z)));

    [Fact]
    public void The_closest_point_of_an_inverted_box_axis_is_its_max_and_swap_exchanges()
    {
        Assert.Equal(V(-1, 0, 0), Collision.AABBClosestPoint(V(1, -1, -1), V(-1, 1, 1), V(5, 0, 0)));
        Assert.Equal(V(-1, 0, 0), Collision.AABBClosestPoint(V(1, -1, -1), V(-1, 1, 1), V(-5, 0, 0)));
        float a = 1, b = 2;
        Collision.Swap(ref a, ref b);
        Assert.Equal((2f, 1f), (a, b));
    }

    public static TheoryData<Vector3, Vector3, int, bool, float, Vector3> RayBoxCases => new()
    {
        // Box -1 .. 1 on every axis. From, direction, axes, hit, tmin, entry point.
        { V(-5, 0, 0), V(1, 0, 0), 3, true, 4f, V(-1, 0, 0) },
        { V(0, 0, 0), V(1, 0, 0), 3, true, -1f, V(-1, 0, 0) },   // from inside: the entry lies behind
        { V(5, 0, 0), V(1, 0, 0), 3, true, -6f, V(-1, 0, 0) },   // a box wholly behind is still hit
        { V(-5, 1, 0), V(1, 0, 0), 3, true, 4f, V(-1, 1, 0) },   // parallel, lying on a face: inside that slab
        { V(-5, 1.5f, 0), V(1, 0, 0), 3, false, 4f, V(0, 0, 0) }, // parallel outside; tmin kept as it grew
        { V(-5, 0, 0), V(0.6f, 0.8f, 0), 3, false, 6.66666f, V(0, 0, 0) },
        { V(0, 0, 5), V(1, 0, 0), 3, false, -1f, V(0, 0, 0) },
        { V(0, 0, 5), V(1, 0, 0), 2, true, -1f, V(-1, 0, 5) },   // z is not tested with two axes
    };

    [Theory]
    [MemberData(nameof(RayBoxCases))]
    public void A_line_against_a_box_by_slabs(Vector3 p, Vector3 d, int dims, bool hit, float tmin, Vector3 entry)
    {
        float t = 123f;
        var q = V(9, 9, 9);
        Assert.Equal(hit, Collision.IntersectRayAABB(p, d, -Vector3.One, Vector3.One, ref t, ref q, dims));
        Assert.Equal(tmin, t, 4);
        Near(entry, q, 1e-5f);
    }

    [Fact]
    public void A_fourth_axis_fails_after_the_first_three_were_done()
    {
        float t = 0f;
        var q = Vector3.Zero;
        var ex = Assert.Throws<IndexOutOfRangeException>(() =>
            Collision.IntersectRayAABB(V(0, 0, -5), V(0, 0, 1), -Vector3.One, Vector3.One, ref t, ref q, 4));
        Assert.Equal("Invalid Vector3 index!", ex.Message);
        Assert.Equal(4f, t);
        q = Vector3.Zero;
        Assert.Throws<IndexOutOfRangeException>(() => Collision.IntersectLineAABB(V(0, 0, -5), V(0, 0, 1), -Vector3.One, Vector3.One, ref q, 4));
    }

    [Fact]
    public void No_axes_means_a_hit_at_minus_infinity()
    {
        float t = 0f;
        var q = Vector3.Zero;
        Assert.True(Collision.IntersectRayAABB(V(5, 5, 5), V(1, 0, 0), -Vector3.One, Vector3.One, ref t, ref q, 0));
        Assert.Equal(float.NegativeInfinity, t);
        Assert.Equal(float.NegativeInfinity, q.X);
    }

    [Fact]
    public void A_line_through_two_points_is_not_cut_at_the_second()
    {
        var res = Vector3.Zero;
        // The second point lies short of the box, the line still enters it.
        Assert.True(Collision.IntersectLineAABB(V(-5, 0.5f, 0), V(-4, 0.5f, 0), -Vector3.One, Vector3.One, ref res, 3));
        Near(V(-1, 0.5f, 0), res, 1e-5f);
        // One point outside the box twice: no direction, so no axis lets it in.
        Assert.False(Collision.IntersectLineAABB(V(-5, 0, 0), V(-5, 0, 0), -Vector3.One, Vector3.One, ref res, 3));
        Assert.Equal(Vector3.Zero, res);
    }

    [Fact]
    public void The_overlap_query_lists_what_the_physics_finds_in_its_order()
    {
        using var e = new TestEngine(step: 0.02);
        var a = Sphere("a", V(0, 0, 0), 0);
        var b = Sphere("b", V(1.5f, 0, 0), 8);
        Sphere("far", V(9, 0, 0), 0);
        var trigger = Sphere("trigger", V(0, 1, 0), 0);
        trigger.IsTrigger = true;
        e.Frames(1);

        var all = Collision.OverlapSphereAll(Vector3.Zero, 1.2f, Zuq.Engine.Physics.AllLayers, QueryTriggerInteraction.Collide);
        Assert.Equal(new Collider[] { a, b, trigger }, all.ToArray());
        var solidOn8 = Collision.OverlapSphereAll(Vector3.Zero, 1.2f, 1 << 8, QueryTriggerInteraction.Ignore);
        Assert.Equal(new Collider[] { b }, solidOn8.ToArray());
        Assert.Same(b, Collision.ColliderBuffer[0]);
        Assert.Same(b, Collision.ColliderBuffer[1]); // left over from the call before: the buffer is scratch
    }

    [Fact]
    public void The_overlap_query_keeps_the_first_256_colliders()
    {
        using var e = new TestEngine(step: 0.02);
        var made = new List<Collider>();
        for (int i = 0; i < 300; i++) made.Add(Sphere("s" + i, V(i % 20 * 0.1f, 0, i / 20 * 0.1f), 0));
        e.Frames(1);

        var found = Collision.OverlapSphereAll(V(1, 0, 0.75f), 5f, Zuq.Engine.Physics.AllLayers, QueryTriggerInteraction.UseGlobal);
        Assert.Equal(256, found.Count);
        Assert.Equal(made.Take(256), found.ToArray());
        Assert.Same(made[255], Collision.ColliderBuffer[255]);
    }

    private static SphereCollider Sphere(string name, Vector3 at, int layer)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        var c = o.AddComponent<SphereCollider>();
        c.Radius = 0.5f;
        return c;
    }
}
