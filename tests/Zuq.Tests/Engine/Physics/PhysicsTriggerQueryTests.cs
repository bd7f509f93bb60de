/*
 * Checks triggers, scene queries, bodies and joints of the physics engine in small scenes whose
 * results can be worked out on paper. Each test gets its own PhysicsWorld, built through the Scene
 * helpers or a local builder, and steps it by 0.02 seconds where motion matters. Trigger tests
 * then read the EventLog lines, while body and joint tests read the pose and velocity left behind.
 * All the query tests share the row of boxes that Lane lays out, so moving one of them changes
 * their expected numbers.
 */
using System.Numerics;
using Zuq.Engine;
using Zuq.Engine.PhysicsCore;

namespace Zuq.Tests.Engine.Physics;

public class PhysicsTriggerTests
{
    [Fact]
    public void Body_passing_through_a_trigger_reports_one_enter_and_one_exit()
    {
        using var world = Scene.World(out var log);
        Scene.Box(world, BodyMotion.Static, new Vector3(0, 2, 0), new Vector3(2, 2, 2), "zone", trigger: true);
        var ball = world.CreateBody();
        var c = ball.AddCollider(ColliderShape.Sphere);
        c.Radius = 0.25f;
        c.Owner = "ball";
        ball.UseGravity = false;
        ball.Position = new Vector3(-3, 2, 0);
        ball.Velocity = new Vector3(5, 0, 0);
        // A hundred steps are 2 seconds, so the ball covers 10 units, from x -3 to about 7, right
        // through the zone, which spans -1 to 1.
        Scene.Run(world, 100);

        Assert.Equal(new[] { "trigger+ zone ball", "trigger- zone ball" }, log.Lines);
        Assert.True(ball.Position.X > 5f, "a trigger never pushes");
        Assert.InRange(ball.Velocity.X, 4.9f, 5.1f);
    }

    [Fact]
    public void Body_falling_asleep_inside_a_trigger_stays_inside()
    {
        using var world = Scene.World(out var log);
        Scene.Ground(world);
        Scene.Box(world, BodyMotion.Static, new Vector3(0, 1, 0), new Vector3(3, 2, 3), "zone", trigger: true);
        var box = Scene.Box(world, BodyMotion.Dynamic, new Vector3(0, 0.5f, 0), Vector3.One, "box");
        // The box already rests on the ground, whose top is at y 0, and lies wholly inside the
        // zone. The 400 steps, 8 seconds, give it time to fall asleep.
        Scene.Run(world, 400);

        Assert.True(box.Body.IsSleeping);
        Assert.Equal(1, log.Count("trigger+ zone box"));
        Assert.Equal(0, log.Count("trigger-"));
    }

    [Fact]
    public void Trigger_exit_is_reported_when_the_other_collider_is_disabled_or_removed()
    {
        using var world = Scene.World(out var log);
        var zone = Scene.Box(world, BodyMotion.Static, new Vector3(0, 0, 0), new Vector3(4, 4, 4), "zone", trigger: true);
        var a = Scene.Box(world, BodyMotion.Dynamic, new Vector3(1, 0, 0), Vector3.One, "a");
        var b = Scene.Box(world, BodyMotion.Dynamic, new Vector3(-1, 0, 0), Vector3.One, "b");
        a.Body.UseGravity = false;
        b.Body.UseGravity = false;
        // The enters must be reported before anything is taken away, or no pair would exist to
        // end. The boxes lie 1 unit apart, so no collision lines join the log.
        Scene.Run(world, 2);
        a.Enabled = false;
        world.RemoveBody(b.Body);
        Scene.Run(world, 2);

        Assert.Equal(new[] { "trigger+ zone a", "trigger+ zone b", "trigger- zone a", "trigger- zone b" }, log.Lines);
        Assert.Equal(0, world.TriggerPairCount);
        _ = zone;
    }
}

public class PhysicsQueryTests
{
    /// <summary>
    /// Lays three unit boxes along z, with front faces at 1.5 (zone), 4.5 (near) and 9.5 (far).
    /// Zone and near share layer 8, so a mask can't tell them apart and only the trigger setting
    /// can. The caller disposes the world.
    /// </summary>
    private static PhysicsWorld Lane(out PhysicsCollider near, out PhysicsCollider far, out PhysicsCollider zone)
    {
        var world = new PhysicsWorld();
        zone = Scene.Box(world, BodyMotion.Static, new Vector3(0, 0, 2), Vector3.One, "zone", trigger: true);
        near = Scene.Box(world, BodyMotion.Static, new Vector3(0, 0, 5), Vector3.One, "near");
        far = Scene.Box(world, BodyMotion.Static, new Vector3(0, 0, 10), Vector3.One, "far");
        near.Layer = 8;
        far.Layer = 9;
        zone.Layer = 8;
        return world;
    }

    /// <summary>
    /// The last column is the z of the face to be hit. The ray starts at z -1, so the distance is
    /// one more, 2.5 for the zone. No box is in layer 3, hence the miss.
    /// </summary>
    [Theory]
    [InlineData(PhysicsWorld.AllLayers, QueryTriggerInteraction.Collide, "zone", 1.5f)]
    [InlineData(PhysicsWorld.AllLayers, QueryTriggerInteraction.Ignore, "near", 4.5f)]
    [InlineData(1 << 9, QueryTriggerInteraction.Collide, "far", 9.5f)]
    [InlineData(1 << 8, QueryTriggerInteraction.Ignore, "near", 4.5f)]
    [InlineData(1 << 3, QueryTriggerInteraction.Collide, null, 0f)]
    public void Raycast_honours_layer_masks_and_trigger_interaction(int mask, QueryTriggerInteraction triggers, string? expected, float distance)
    {
        using var world = Lane(out _, out _, out _);
        // The direction has length 3, yet the distance is expected in world units; a multiple of
        // the given vector would read 2.5 / 3 for the zone.
        bool hit = world.Raycast(Vector3.Zero with { Z = -1 }, Vector3.UnitZ * 3, out var info, 100f, mask, triggers);

        Assert.Equal(expected is not null, hit);
        if (expected is null) return;
        Assert.Equal(expected, info.Collider!.Owner);
        Assert.InRange(info.Distance, distance + 1 - 1e-3f, distance + 1 + 1e-3f);
        Assert.True(Vector3.Distance(info.Normal, -Vector3.UnitZ) < 1e-3f, $"normal {info.Normal}");
        Assert.InRange(info.Point.Z, distance - 1e-3f, distance + 1e-3f);
    }

    [Fact]
    public void Raycast_stops_at_its_length_and_global_setting_decides_for_triggers()
    {
        using var world = Lane(out _, out _, out _);
        // Near's face is 4.5 away, beyond a length of 4 but within 4.6. Triggers are ignored
        // because the zone at 1.5 would otherwise answer both calls.
        Assert.False(world.Raycast(Vector3.Zero, Vector3.UnitZ, 4f, PhysicsWorld.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitZ, 4.6f, PhysicsWorld.AllLayers, QueryTriggerInteraction.Ignore));

        // The next ray names no trigger setting, so this one decides and the ray passes through
        // the zone.
        world.QueriesHitTriggers = false;
        world.Raycast(new Vector3(0, 0, -1), Vector3.UnitZ, out var hit);
        Assert.Equal("near", hit.Collider!.Owner);
        Assert.False(world.Raycast(Vector3.Zero, Vector3.Zero, 10f));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Raycast(Vector3.Zero, Vector3.UnitZ, -1f));
    }

    [Fact]
    public void Disabled_colliders_are_invisible_to_queries()
    {
        using var world = Lane(out var near, out _, out var zone);
        near.Enabled = false;
        zone.Enabled = false;
        world.Raycast(new Vector3(0, 0, -1), Vector3.UnitZ, out var hit);
        Assert.Equal("far", hit.Collider!.Owner);
        Assert.Empty(world.OverlapSphere(new Vector3(0, 0, 5), 1f));
    }

    [Fact]
    public void SphereCast_reports_the_first_surface_it_touches()
    {
        using var world = Lane(out _, out _, out _);
        Assert.True(world.SphereCast(new Vector3(0.9f, 0, -1), 0.5f, Vector3.UnitZ, out var hit, 100f, PhysicsWorld.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("near", hit.Collider!.Owner);
        // The sphere's centre at x 0.9 passes beside the box (half width 0.5) but its radius clips the box.
        Assert.InRange(hit.Distance, 5.0f, 5.5f);
        Assert.InRange(hit.Point.Z, 4.45f, 4.55f);
        // The normal points from the touched edge to the sphere's centre: (0.4, 0, -0.3) / 0.5 has
        // z -0.6, not the -1 of a hit on the flat face.
        Assert.True(hit.Normal.Z < -0.5f, $"normal {hit.Normal}");
        Assert.False(world.SphereCast(new Vector3(2, 0, -1), 0.5f, Vector3.UnitZ, out _, 100f));
    }

    [Fact]
    public void OverlapSphere_finds_touching_colliders_in_creation_order()
    {
        using var world = Lane(out _, out _, out _);
        // The zone's back face at 2.5 and near's front face at 4.5 are both 1 away from z 3.5, so
        // radius 1.2 reaches both and 0.9 neither.
        var all = world.OverlapSphere(new Vector3(0, 0, 3.5f), 1.2f);
        Assert.Equal(new object?[] { "zone", "near" }, all.Select(c => c.Owner));

        Assert.Empty(world.OverlapSphere(new Vector3(0, 0, 3.5f), 0.9f));
        Assert.Equal(new object?[] { "near" }, world.OverlapSphere(new Vector3(0, 0, 3.5f), 1.2f, 1 << 8, QueryTriggerInteraction.Ignore).Select(c => c.Owner));

        var buffer = new PhysicsCollider[1];
        // Two colliders match but the buffer holds one: the count is what was written, and the
        // first in creation order is kept.
        Assert.Equal(1, world.OverlapSphereNonAlloc(new Vector3(0, 0, 3.5f), 1.2f, buffer));
        Assert.Equal("zone", buffer[0].Owner);
        // A box corner just outside the radius is not touched, though its bounding box is.
        Assert.False(world.CheckSphere(new Vector3(0.9f, 0.9f, 5.9f), 0.5f));
        Assert.True(world.CheckSphere(new Vector3(0.7f, 0.7f, 5.7f), 0.5f));
    }
}

public class PhysicsBodyTests
{
    /// <summary>
    /// With gravity and angular drag off, the motion comes from what the test applies. The mass of
    /// 2 separates the force modes that divide by mass from those that don't.
    /// </summary>
    private static PhysicsBody Floating(PhysicsWorld world)
    {
        var body = world.CreateBody();
        body.AddCollider(ColliderShape.Box);
        body.UseGravity = false;
        body.Mass = 2f;
        body.AngularDrag = 0f;
        return body;
    }

    /// <summary>
    /// A push of 10 on mass 2 over a 0.02 step: Force gives 10 / 2 * 0.02 = 0.1, Acceleration 10 *
    /// 0.02 = 0.2, Impulse 10 / 2 = 5 and VelocityChange the full 10.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]
    [InlineData(ForceMode.Acceleration, 0.2f)]
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Force_modes_scale_by_mass_and_step_as_named(ForceMode mode, float expectedSpeed)
    {
        using var world = new PhysicsWorld();
        var body = Floating(world);
        body.AddForce(new Vector3(10, 0, 0), mode);
        // AddForce only stores the push; the velocity changes in the next Step.
        Assert.Equal(Vector3.Zero, body.Velocity);
        world.Step(0.02f);
        Assert.InRange(body.Velocity.X, expectedSpeed * 0.99f, expectedSpeed * 1.01f);
    }

    [Fact]
    public void Torque_as_velocity_change_sets_the_spin_directly()
    {
        using var world = new PhysicsWorld();
        var body = Floating(world);
        body.AddTorque(new Vector3(3, 0, 0), ForceMode.VelocityChange);
        world.Step(0.02f);
        Assert.InRange(body.AngularVelocity.X, 2.97f, 3.01f);
    }

    [Fact]
    public void Frozen_axes_do_not_move()
    {
        using var world = new PhysicsWorld();
        var body = Floating(world);
        body.UseGravity = true;
        body.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        body.AddForce(new Vector3(1, 1, 0), ForceMode.VelocityChange);
        body.AddTorque(new Vector3(5, 5, 5), ForceMode.VelocityChange);
        // Twenty steps are 0.4 seconds, so the x push moves the body about 0.4, while gravity, the
        // y push and the torque must do nothing.
        Scene.Run(world, 20);
        Assert.Equal(0f, body.Position.Y, 4);
        Assert.True(body.Position.X > 0.3f);
        Assert.True(MathF.Abs(Quaternion.Dot(body.Rotation, Quaternion.Identity)) > 0.9999f);
    }

    [Fact]
    public void Explosion_pushes_bodies_within_its_radius_away_from_its_centre()
    {
        using var world = new PhysicsWorld();
        var near = Floating(world);
        near.Position = new Vector3(2, 0, 0);
        var far = Floating(world);
        far.Position = new Vector3(0, 0, 6);
        near.AddExplosionForce(10f, Vector3.Zero, 3f, 0f, ForceMode.Impulse);
        far.AddExplosionForce(10f, Vector3.Zero, 3f, 0f, ForceMode.Impulse);
        world.Step(0.02f);

        // The nearest point of the unit box is 1.5 away: half the force, an impulse of 5 on 2 kg.
        Assert.InRange(near.Velocity.X, 2.49f, 2.51f);
        Assert.Equal(Vector3.Zero, far.Velocity);
    }

    [Fact]
    public void Centre_of_mass_moves_the_pivot_but_not_the_reported_pose()
    {
        using var world = new PhysicsWorld();
        var body = Floating(world);
        body.Position = new Vector3(1, 2, 3);
        body.CenterOfMass = new Vector3(0, -0.5f, 0);
        Assert.Equal(new Vector3(1, 2, 3), body.Position);
        Assert.True(Vector3.Distance(body.WorldCenterOfMass, new Vector3(1, 1.5f, 3)) < 1e-5f);
        var c = body.Colliders[0];
        Assert.True(Vector3.Distance(c.WorldCenter, new Vector3(1, 2, 3)) < 1e-5f);
        // Spinning about the centre of mass swings the origin around it.
        body.AngularVelocity = new Vector3(MathF.PI * 5, 0, 0);
        Scene.Run(world, 10);
        Assert.True(Vector3.Distance(body.Position, new Vector3(1, 1, 3)) < 0.02f, $"origin {body.Position}");
    }

    [Fact]
    public void Bad_values_are_refused_with_clear_errors()
    {
        using var world = new PhysicsWorld();
        var body = Floating(world);
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Velocity = new Vector3(float.NaN, 0, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Colliders[0].Size = new Vector3(1, 0, 1));
        // A box has no radius, so here the shape is wrong and not the value, which calls for a
        // different exception.
        Assert.Throws<InvalidOperationException>(() => body.Colliders[0].Radius = 1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Step(0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.OverlapSphere(Vector3.Zero, float.NaN));
    }

    [Fact]
    public void Collider_bounds_follow_shape_pose_and_capsule_axis()
    {
        using var world = new PhysicsWorld();
        var body = world.CreateBody(BodyMotion.Static);
        body.Position = new Vector3(10, 0, 0);
        var capsule = body.AddCollider(ColliderShape.Capsule);
        capsule.Radius = 0.5f;
        capsule.Height = 3f;
        // Direction 2 lays the capsule along z. Height includes the round ends, so it spans z -1.5
        // to 1.5, and the ray from z 5 meets it after 3.5.
        capsule.Direction = 2;
        capsule.SetLocalPose(new Vector3(0, 1, 0), Quaternion.Identity);
        var b = capsule.Bounds;
        Assert.True(Vector3.Distance(b.Center, new Vector3(10, 1, 0)) < 1e-5f);
        Assert.True(Vector3.Distance(b.Size, new Vector3(1, 1, 3)) < 1e-5f, $"size {b.Size}");
        Assert.True(world.Raycast(new Vector3(10, 1, 5), -Vector3.UnitZ, out var hit, 10f));
        Assert.InRange(hit.Distance, 3.49f, 3.51f);

        var box = body.AddCollider(ColliderShape.Box);
        box.Size = new Vector3(2, 1, 2);
        // Turned 45 degrees about y, the 2 by 2 footprint reaches half its diagonal, sqrt(2),
        // along x and z. The pose is relative to the body, not to the capsule.
        box.SetLocalPose(new Vector3(0, 0, 4), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4));
        var bb = box.Bounds;
        Assert.True(Vector3.Distance(bb.Center, new Vector3(10, 0, 4)) < 1e-5f);
        Assert.True(Vector3.Distance(bb.Extents, new Vector3(MathF.Sqrt(2), 0.5f, MathF.Sqrt(2))) < 1e-4f, $"extents {bb.Extents}");
    }
}

public class PhysicsJointTests
{
    [Fact]
    public void Ball_socket_holds_a_hanging_body_at_its_anchor()
    {
        using var world = new PhysicsWorld();
        var bob = world.CreateBody();
        bob.AddCollider(ColliderShape.Sphere).Radius = 0.2f;
        bob.Position = new Vector3(1, 5, 0);
        // A null second body fixes the anchor to the world. The bob starts level with it and 1
        // unit off, and must keep that distance while it swings.
        world.CreateBallSocket(bob, null, new Vector3(0, 5, 0));
        Scene.Run(world, 150);

        float r = Vector3.Distance(bob.Position, new Vector3(0, 5, 0));
        Assert.InRange(r, 0.95f, 1.05f);
        Assert.True(bob.Position.Y < 4.5f, $"the bob swung down: {bob.Position}");
    }

    [Fact]
    public void Cone_limit_keeps_a_limb_within_its_swing()
    {
        using var world = new PhysicsWorld();
        var root = world.CreateBody(BodyMotion.Kinematic);
        root.AddCollider(ColliderShape.Box);
        root.Position = new Vector3(0, 5, 0);
        var limb = world.CreateBody();
        var c = limb.AddCollider(ColliderShape.Box);
        c.Size = new Vector3(0.2f, 0.2f, 1f);
        limb.Position = new Vector3(0, 5, 1f);
        // The boxes meet face to face at z 0.5, so contact between them would disturb the swing.
        // With layer 0 ignoring itself, the joint alone limits the limb.
        world.IgnoreLayerCollision(0, 0);
        // The limb starts level, pointing along +z, and may swing at most 30 degrees off that axis.
        var joint = world.CreateBallSocket(limb, root, new Vector3(0, 5, 0.5f), Vector3.UnitZ, swingLimit: 30f);
        Scene.Run(world, 200);

        var axis = Vector3.Transform(Vector3.UnitZ, limb.Rotation);
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(axis, Vector3.UnitZ), -1, 1)) * 180f / MathF.PI;
        // The lower bound shows that gravity did swing the limb; the upper one allows the 30
        // degree limit 3 degrees of slack.
        Assert.InRange(angle, 20f, 33f);
        Assert.True(joint.IsAlive);
        joint.Remove();
        Assert.False(joint.IsAlive);
        Scene.Run(world, 50);
        Assert.True(limb.Position.Y < 3f, "without the joint the limb falls");
    }
}
