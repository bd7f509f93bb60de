/*
 * Checks the physics components through whole simulated scenes: contacts, triggers, kinematic
 * pushing, compound bodies, ray casts, layers and copies. Most tests build objects with Box and
 * Ground, let the engine run a number of 0.02 s steps and then read transforms or a ContactProbe.
 * The probe is put on one or both sides of a contact and keeps enter and exit messages as text in
 * order of arrival. StepMover and Blast act from inside the physics callbacks, where a test method
 * itself cannot.
 */
using System.Numerics;
using Zuq.Engine;

namespace Zuq.Tests.Engine.Physics;

/// <summary>Writes the physics callbacks its object gets, with the first contact normal.</summary>
internal sealed class ContactProbe : Behaviour, ITriggerEnterHandler, ITriggerExitHandler,
    ICollisionEnterHandler, ICollisionStayHandler, ICollisionExitHandler
{
    public readonly List<string> Log = new();
    public Vector3 LastNormal;
    public Vector3 LastImpulse;
    /// <summary>
    /// Stays are counted and not logged, as they come again and again during a contact and would
    /// swamp the exact log comparisons.
    /// </summary>
    public int Stays;

    public void OnTriggerEnter(Collider other) => Log.Add($"trigger+ {other.Name}");
    public void OnTriggerExit(Collider other) => Log.Add($"trigger- {other.Name}");

    public void OnCollisionEnter(Collision c)
    {
        Log.Add($"enter {c.Collider.Name}");
        Read(c);
    }

    public void OnCollisionStay(Collision c)
    {
        Stays++;
        Read(c);
    }

    public void OnCollisionExit(Collision c) => Log.Add($"exit {c.Collider.Name}");

    private void Read(Collision c)
    {
        // GetContact(0) needs at least one contact. Without one, the normal from the last call is
        // kept.
        if (c.ContactCount > 0) LastNormal = c.GetContact(0).Normal;
        LastImpulse = c.Impulse;
    }
}

public class PhysicsComponentTests
{
    /// <summary>
    /// With body set to false the object has only a collider and stands still as scenery; kinematic
    /// then has no effect.
    /// </summary>
    private static SceneObject Box(string name, Vector3 position, Vector3 size, bool body = true, bool kinematic = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        if (body) o.AddComponent<Rigidbody>().IsKinematic = kinematic;
        return o;
    }

    /// <summary>
    /// One unit thick and centred at -0.5, so its top lies at y = 0 and a unit box rests on it at
    /// 0.5.
    /// </summary>
    private static SceneObject Ground() => Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), body: false);

    [Fact]
    public void Box_dropped_on_the_ground_rests_on_it_and_both_hear_the_contact_with_opposite_normals()
    {
        using var e = new TestEngine(step: 0.02);
        var ground = Ground();
        var groundProbe = ground.AddComponent<ContactProbe>();
        var box = Box("Box", new Vector3(0, 2, 0), Vector3.One);
        var probe = box.AddComponent<ContactProbe>();
        e.Frames(120);

        e.AssertNoErrors();
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Equal(new[] { "enter Ground" }, probe.Log);
        Assert.Equal(new[] { "enter Box" }, groundProbe.Log);
        // Each side gets the normal that points towards itself: up for the box, down for the
        // ground.
        Assert.True(Vector3.Distance(probe.LastNormal, Vector3.UnitY) < 1e-3f, $"{probe.LastNormal}");
        Assert.True(Vector3.Distance(groundProbe.LastNormal, -Vector3.UnitY) < 1e-3f, $"{groundProbe.LastNormal}");
        // 120 frames leave ample time after the fall. The single enter in the log together with
        // many stays shows that the contact did not flicker.
        Assert.True(probe.Stays > 50);
        Assert.True(probe.LastImpulse.Y > 0);
    }

    [Fact]
    public void Body_passing_through_a_trigger_tells_both_objects_once_on_entry_and_once_on_exit()
    {
        using var e = new TestEngine(step: 0.02);
        var zone = Box("Zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2), body: false);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var zoneProbe = zone.AddComponent<ContactProbe>();
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(-3, 1, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        var rb = ball.AddComponent<Rigidbody>();
        // Without gravity the ball keeps its height and crosses the zone, which spans x from -1 to
        // 1. At speed 5 it covers 9 units in 1.8 s, from -3 to about 6.
        rb.UseGravity = false;
        rb.Velocity = new Vector3(5, 0, 0);
        var ballProbe = ball.AddComponent<ContactProbe>();
        e.Frames(90);

        e.AssertNoErrors();
        Assert.Equal(new[] { "trigger+ Ball", "trigger- Ball" }, zoneProbe.Log);
        Assert.Equal(new[] { "trigger+ Zone", "trigger- Zone" }, ballProbe.Log);
        Assert.True(ball.Transform.Position.X > 4f);
    }

    [Fact]
    public void Kinematic_body_moved_by_MovePosition_pushes_a_dynamic_one()
    {
        using var e = new TestEngine(step: 0.02);
        Ground();
        var pusher = Box("Pusher", new Vector3(-2, 0.5f, 0), new Vector3(1, 1, 2), kinematic: true);
        var crate = Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        var rb = pusher.GetComponent<Rigidbody>()!;
        var mover = pusher.AddComponent<StepMover>();
        mover.Body = rb;
        // 80 steps of 0.04 carry the pusher 3.2 units. The gap to the crate is 1, so the crate is
        // pushed about 2.2.
        mover.Step = new Vector3(0.04f, 0, 0);
        e.Frames(80);

        e.AssertNoErrors();
        Assert.True(crate.Transform.Position.X > 1.2f, $"crate at {crate.Transform.Position}");
        Assert.True(pusher.Transform.Position.X > 0.5f);
    }

    private sealed class StepMover : Behaviour
    {
        public Rigidbody? Body;
        public Vector3 Step;

        /// <summary>
        /// Runs once per physics step and starts from the body's current position, so the speed is
        /// Step divided by the step time, here 2 units a second.
        /// </summary>
        protected override void FixedUpdate() => Body!.MovePosition(Body.Position + Step);
    }

    [Fact]
    public void Colliders_added_before_the_body_and_on_children_move_with_it()
    {
        using var e = new TestEngine(step: 0.02);
        Ground();
        var root = new SceneObject("Root");
        root.Transform.Position = new Vector3(0, 3, 0);
        var own = root.AddComponent<BoxCollider>();
        var child = new SceneObject("Foot", root.Transform);
        child.Transform.LocalPosition = new Vector3(0, -1, 0);
        var foot = child.AddComponent<SphereCollider>();
        foot.Radius = 0.25f;
        // Added last on purpose: the new body has to take over the colliders already there, on its
        // own object and on the child.
        var rb = root.AddComponent<Rigidbody>();
        e.Frames(5);

        Assert.Same(rb, own.AttachedRigidbody);
        Assert.Same(rb, foot.AttachedRigidbody);
        e.Frames(150);
        // It lands on the foot sphere or on the box's corner: either way it stays up above the ground.
        Assert.True(root.Transform.Position.Y > 0.4f, $"{root.Transform.Position}");
        // Holds only while the root stays upright, since tilting would bring the foot closer to it
        // in height.
        Assert.Equal(root.Transform.Position.Y - 1f, child.Transform.Position.Y, 3);
        Assert.True(foot.Bounds.Min.Y > -0.05f, $"foot {foot.Bounds}");
    }

    [Fact]
    public void Moving_a_transform_by_hand_teleports_its_body_and_fixed_colliders_follow_their_transform()
    {
        using var e = new TestEngine(step: 0.02);
        var wall = Box("Wall", new Vector3(0, 0, 5), Vector3.One, body: false);
        var b = Box("B", Vector3.Zero, Vector3.One);
        b.GetComponent<Rigidbody>()!.UseGravity = false;
        e.Frames(2);
        // Both transforms are set between frames, and the next frame carries them over to the
        // physics.
        b.Transform.Position = new Vector3(10, 0, 0);
        wall.Transform.Position = new Vector3(0, 0, 20);
        e.Frames(1);

        Assert.True(Vector3.Distance(b.GetComponent<Rigidbody>()!.Position, new Vector3(10, 0, 0)) < 1e-3f);
        // The full name is needed because Physics alone means this test's own namespace. The
        // wall's near face is at 19.5, so a ray from 10 travels 9.5.
        Assert.True(Zuq.Engine.Physics.Raycast(new Vector3(0, 0, 10), Vector3.UnitZ, out var hit, 100f));
        Assert.Same(wall.GetComponent<BoxCollider>(), hit.Collider);
        Assert.InRange(hit.Distance, 9.49f, 9.51f);
    }

    [Fact]
    public void Object_layers_feed_masks_and_the_collision_matrix()
    {
        using var e = new TestEngine(step: 0.02);
        var near = Box("Near", new Vector3(0, 0, 3), Vector3.One, body: false);
        var far = Box("Far", new Vector3(0, 0, 6), Vector3.One, body: false);
        near.Layer = 8;
        far.Layer = 9;
        e.Frames(1);

        // The mask has only bit 9 set, so the ray passes through Near, which stands in front on
        // layer 8.
        Assert.True(Zuq.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, 1 << 9));
        Assert.Equal("Far", hit.Collider!.Name);
        // This layer hides an object from a ray cast without a mask, but not from OverlapSphere,
        // which still finds Near below.
        near.Layer = Layers.IgnoreRaycast;
        e.Frames(1);
        Assert.True(Zuq.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal("Far", hit.Collider!.Name);
        Assert.Equal(new[] { "Near" }, Zuq.Engine.Physics.OverlapSphere(new Vector3(0, 0, 3), 0.6f).Select(c => c.Name));

        Zuq.Engine.Physics.IgnoreLayerCollision(9, 10);
        // Asked with the layers swapped, to show that the setting holds for the pair in either
        // order.
        Assert.True(Zuq.Engine.Physics.GetIgnoreLayerCollision(10, 9));
    }

    [Fact]
    public void Deactivating_an_object_takes_its_body_out_and_the_other_side_hears_the_end()
    {
        using var e = new TestEngine(step: 0.02);
        var ground = Ground();
        var groundProbe = ground.AddComponent<ContactProbe>();
        var box = Box("Box", new Vector3(0, 0.5f, 0), Vector3.One);
        e.Frames(10);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.Velocity = new Vector3(1, 0, 0);
        // The box does not move away; leaving the physics is what ends the contact, and the ground
        // still hears the exit.
        box.SetActive(false);
        e.Frames(3);
        Assert.Equal(new[] { "enter Box", "exit Box" }, groundProbe.Log);

        box.SetActive(true);
        e.Frames(3);
        // Coming back counts as a new contact and adds exactly one enter.
        Assert.Equal(3, groundProbe.Log.Count);
        Assert.Equal("enter Box", groundProbe.Log[2]);
        e.AssertNoErrors();
    }

    [Fact]
    public void Explosion_trigger_pushes_bodies_that_enter_it()
    {
        using var e = new TestEngine(step: 0.02);
        var bomb = new SceneObject("Bomb");
        var sphere = bomb.AddComponent<SphereCollider>();
        sphere.Radius = 2f;
        sphere.IsTrigger = true;
        var blast = bomb.AddComponent<Blast>();
        // The crate overlaps the sphere from the start, and that too counts as entering it.
        var crate = Box("Crate", new Vector3(1, 0, 0), Vector3.One);
        crate.GetComponent<Rigidbody>()!.UseGravity = false;
        e.Frames(3);

        Assert.Equal(1, blast.Hits);
        Assert.True(crate.GetComponent<Rigidbody>()!.Velocity.X > 0.1f);
        e.AssertNoErrors();
    }

    private sealed class Blast : Behaviour, ITriggerEnterHandler
    {
        public int Hits;

        public void OnTriggerEnter(Collider other)
        {
            var self = GetComponent<SphereCollider>()!;
            // Colliders without a body cannot be pushed, so they are neither counted nor given a
            // force.
            if (other.AttachedRigidbody is not { } rb) return;
            Hits++;
            // The push goes outwards from the sphere's centre, so the crate at x = 1 gains speed
            // along +x.
            rb.AddExplosionForce(10f, self.Bounds.Center, self.Radius, 0f, ForceMode.Force);
        }
    }
}

public class PhysicsCopyTests
{
    [Fact]
    public void Copy_of_a_physics_object_gets_its_own_body_and_joint_partner()
    {
        using var e = new TestEngine(step: 0.02);
        var template = SceneObject.CreateTemplate("Crate");
        template.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 1);
        var rb = template.AddComponent<Rigidbody>();
        rb.Mass = 3f;
        rb.UseGravity = false;
        var part = new SceneObject("Lid", template.Transform);
        part.AddComponent<Rigidbody>().UseGravity = false;
        var joint = part.AddComponent<CharacterJoint>();
        // Points to a body inside the template. Each copy has to point to its own body instead, or
        // the copies' lids would hang on the template.
        joint.ConnectedBody = rb;

        var a = SceneObject.Instantiate(template, new Vector3(0, 0, 0), System.Numerics.Quaternion.Identity);
        var b = SceneObject.Instantiate(template, new Vector3(5, 0, 0), System.Numerics.Quaternion.Identity);
        // Only the first copy is set moving; if the two shared a body, the second would leave z =
        // 0 as well.
        a.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 1);
        e.Frames(10);

        Assert.True(a.Transform.Position.Z > 0.1f);
        Assert.Equal(0f, b.Transform.Position.Z, 4);
        Assert.Equal(3f, b.GetComponent<Rigidbody>()!.Mass);
        var bJoint = b.Transform.Find("Lid")!.SceneObject.GetComponent<CharacterJoint>()!;
        Assert.Same(b.GetComponent<Rigidbody>(), bJoint.ConnectedBody);
        Assert.True(bJoint.IsFormed);
        Assert.Same(b.GetComponent<Rigidbody>(), b.GetComponent<BoxCollider>()!.AttachedRigidbody);
        e.AssertNoErrors();
    }
}
