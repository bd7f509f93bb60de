/*
 * Holds the helpers of the physics tests and the tests of contacts, kinematic moves and layer
 * filtering. Scene.World attaches an EventLog to a new world as its event receiver; each Step then
 * calls back into the log, which turns reports into lines and keeps the first normal and the
 * impulse of each side. Tests build boxes with Scene.Box, advance with Scene.Run and compare the
 * log with the bodies' final state. The order of the lines is itself under test, so the log only
 * ever appends.
 */
using System.Numerics;
using Zuq.Engine;
using Zuq.Engine.PhysicsCore;

namespace Zuq.Tests.Engine.Physics;

/// <summary>Records every report of a world in order, as text and with copies of the first contact normal.</summary>
internal sealed class EventLog : IPhysicsEvents
{
    public readonly List<string> Lines = new();
    public readonly List<(PhysicsCollider self, Vector3 normal, Vector3 impulse)> Contacts = new();

    /// <summary>
    /// Prints the name Scene.Box stored as Owner; a collider without a string owner shows as its
    /// id.
    /// </summary>
    private static string N(PhysicsCollider c) => c.Owner as string ?? c.Id.ToString();

    public void OnTriggerEnter(PhysicsCollider trigger, PhysicsCollider other) => Lines.Add($"trigger+ {N(trigger)} {N(other)}");
    public void OnTriggerExit(PhysicsCollider trigger, PhysicsCollider other) => Lines.Add($"trigger- {N(trigger)} {N(other)}");

    public void OnCollisionEnter(PhysicsContact a, PhysicsContact b)
    {
        Lines.Add($"enter {N(a.This)} {N(b.This)}");
        Record(a);
        Record(b);
    }

    public void OnCollisionStay(PhysicsContact a, PhysicsContact b)
    {
        Lines.Add($"stay {N(a.This)} {N(b.This)}");
        Record(a);
        Record(b);
    }

    public void OnCollisionExit(PhysicsContact a, PhysicsContact b) => Lines.Add($"exit {N(a.This)} {N(b.This)}");

    private void Record(PhysicsContact c)
    {
        // A contact without points is skipped, since GetContact(0) needs at least one. The vectors
        // are stored as values, so later steps can't change what was logged.
        if (c.ContactCount > 0) Contacts.Add((c.This, c.GetContact(0).Normal, c.Impulse));
    }

    /// <summary>
    /// Matches by prefix, so "exit" counts the exits of all pairs, while "enter ground box" narrows
    /// it to one.
    /// </summary>
    public int Count(string prefix) => Lines.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));
}

internal static class Scene
{
    public static PhysicsWorld World(out EventLog log)
    {
        var world = new PhysicsWorld();
        log = new EventLog();
        world.Events = log;
        return world;
    }

    /// <summary>
    /// Returns the collider; the body is reached through its Body property. Gravity isn't touched
    /// here, so a dynamic box falls unless the test turns it off.
    /// </summary>
    public static PhysicsCollider Box(PhysicsWorld world, BodyMotion motion, Vector3 position, Vector3 size, string name, bool trigger = false)
    {
        var body = world.CreateBody(motion);
        var c = body.AddCollider(ColliderShape.Box);
        c.Size = size;
        c.IsTrigger = trigger;
        c.Owner = name;
        body.Owner = name;
        body.Position = position;
        return c;
    }

    /// <summary>
    /// The centre lies half the thickness below zero, so the top surface is at y 0 and a unit box
    /// rests on it at y 0.5.
    /// </summary>
    public static PhysicsCollider Ground(PhysicsWorld world) =>
        Box(world, BodyMotion.Static, new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), "ground");

    public static void Run(PhysicsWorld world, int steps)
    {
        // Each step is 0.02 seconds, so 50 steps make one second; the distances the tests expect
        // rest on this.
        for (int i = 0; i < steps; i++) world.Step(0.02f);
    }

    /// <summary>
    /// In degrees: 0 for up, 90 for a wall, 180 for down. The clamp keeps rounding from pushing the
    /// dot product past 1, where Acos gives NaN; a zero vector still gives NaN.
    /// </summary>
    public static float AngleFromUp(Vector3 n) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(n), Vector3.UnitY), -1f, 1f)) * 180f / MathF.PI;
}

public class PhysicsContactTests
{
    [Fact]
    public void Resting_box_sees_the_ground_below_and_the_ground_sees_the_box_above()
    {
        using var world = Scene.World(out var log);
        var ground = Scene.Ground(world);
        var box = Scene.Box(world, BodyMotion.Dynamic, new Vector3(0, 0.6f, 0), Vector3.One, "box");
        Scene.Run(world, 50);

        Assert.Equal(1, log.Count("enter ground box"));
        Assert.Equal(0, log.Count("exit"));
        // The box is dropped from 0.1 above the ground, so the last contact is taken, after it has
        // settled, and not the landing one.
        var onBox = log.Contacts.Last(c => c.self == box);
        var onGround = log.Contacts.Last(c => c.self == ground);
        Assert.True(Vector3.Distance(onBox.normal, Vector3.UnitY) < 1e-3f, $"box normal {onBox.normal}");
        Assert.True(Vector3.Distance(onGround.normal, -Vector3.UnitY) < 1e-3f, $"ground normal {onGround.normal}");
        // The ground holds the box up: the impulse on the box points up and balances gravity over a step.
        Assert.True(onBox.impulse.Y > 0.1f && onBox.impulse.Y < 0.3f, $"impulse {onBox.impulse}");
        Assert.InRange(box.Body.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Contact_with_a_wall_reads_ninety_degrees_from_up()
    {
        using var world = Scene.World(out var log);
        Scene.Ground(world);
        var wall = Scene.Box(world, BodyMotion.Static, new Vector3(3, 2, 0), new Vector3(1, 4, 4), "wall");
        var box = Scene.Box(world, BodyMotion.Dynamic, new Vector3(0, 0.5f, 0), Vector3.One, "box");
        // The box has 2 units to slide, from its face at x 0.5 to the wall's at 2.5, which at this
        // speed fits well within the 0.6 seconds run.
        box.Body.Velocity = new Vector3(8, 0, 0);
        Scene.Run(world, 30);

        Assert.Equal(1, log.Count("enter wall box"));
        // The box also touches the ground, with a normal close to +y; the small Y picks out the
        // wall's contact.
        var n = log.Contacts.First(c => c.self == box && Math.Abs(c.normal.Y) < 0.5f).normal;
        Assert.InRange(Scene.AngleFromUp(n), 89f, 91f);
        Assert.True(n.X < -0.99f, $"wall pushes the box back along -x: {n}");
    }

    [Fact]
    public void Contact_points_lie_between_the_surfaces_and_stay_reports_follow_the_enter()
    {
        using var world = Scene.World(out var log);
        Scene.Ground(world);
        var box = Scene.Box(world, BodyMotion.Dynamic, new Vector3(2, 0.5f, 0), Vector3.One, "box");
        PhysicsContact? seen = null;
        var sink = new CaptureSink(c => { if (c.This == box) seen = c; });
        // The sink replaces the log as receiver. Its callback leaves the box's latest contact in
        // seen, which is read only after the run.
        world.Events = sink;
        Scene.Run(world, 10);

        Assert.NotNull(seen);
        Assert.InRange(seen!.ContactCount, 3, 4);
        foreach (var p in seen.Points)
        {
            Assert.InRange(p.Point.Y, -0.05f, 0.05f);
            Assert.InRange(p.Point.X, 1.4f, 2.6f);
            Assert.True(p.Separation <= 0.01f);
        }
        Assert.Equal("enter", sink.Phases[0]);
        Assert.All(sink.Phases.Skip(1), p => Assert.Equal("stay", p));
    }

    [Fact]
    public void Kinematic_body_moved_with_MovePosition_pushes_a_dynamic_one()
    {
        using var world = Scene.World(out var log);
        Scene.Ground(world);
        var pusher = Scene.Box(world, BodyMotion.Kinematic, new Vector3(-2, 0.5f, 0), new Vector3(1, 1, 2), "pusher");
        var crate = Scene.Box(world, BodyMotion.Dynamic, new Vector3(0, 0.5f, 0), Vector3.One, "crate");
        Scene.Run(world, 10);

        for (int i = 1; i <= 75; i++)
        {
            // A new target 0.04 further on before each step makes a speed of 2. The gap of 1 to
            // the crate closes after about 25 steps, and 75 steps take the pusher 3 units, from -2
            // to 1.
            pusher.Body.MovePosition(new Vector3(-2 + i * 0.04f, 0.5f, 0));
            world.Step(0.02f);
        }

        Assert.InRange(pusher.Body.Position.X, 0.99f, 1.01f);
        Assert.InRange(pusher.Body.Position.Y, 0.49f, 0.51f);
        Assert.True(crate.Body.Position.X > 1.4f, $"crate pushed ahead: {crate.Body.Position}");
        // The speed that MovePosition implies ends with its step and isn't left behind as
        // velocity.
        Assert.Equal(Vector3.Zero, pusher.Body.Velocity);
        Assert.Equal(1, log.Count("enter pusher crate"));
    }

    [Fact]
    public void MovePosition_on_a_dynamic_body_follows_the_path_and_keeps_its_own_velocity()
    {
        using var world = Scene.World(out _);
        var body = Scene.Box(world, BodyMotion.Dynamic, new Vector3(0, 5, 0), Vector3.One, "b").Body;
        body.UseGravity = false;
        // Alone, this velocity would carry the body 0.02 along z each step, yet the checks below
        // expect z 0: the move target decides the position, and the velocity is merely kept.
        body.Velocity = new Vector3(0, 0, 1);
        for (int i = 1; i <= 10; i++)
        {
            body.MovePosition(new Vector3(0, 5 + i * 0.1f, 0));
            body.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitX, i * 0.1f));
            world.Step(0.02f);
            Assert.True(Vector3.Distance(body.Position, new Vector3(0, 5 + i * 0.1f, 0)) < 1e-3f, $"step {i}: {body.Position}");
        }
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f);
        Assert.True(MathF.Abs(Quaternion.Dot(body.Rotation, expected)) > 0.9999f, $"rotation {body.Rotation}");
        Assert.True(Vector3.Distance(body.Velocity, new Vector3(0, 0, 1)) < 1e-4f, $"velocity {body.Velocity}");
    }

    [Fact]
    public void Disabling_a_collider_ends_its_contacts_in_the_next_step()
    {
        using var world = Scene.World(out var log);
        var ground = Scene.Ground(world);
        var box = Scene.Box(world, BodyMotion.Dynamic, new Vector3(0, 0.5f, 0), Vector3.One, "box");
        Scene.Run(world, 10);
        ground.Enabled = false;
        Scene.Run(world, 25);

        Assert.Equal(1, log.Count("exit ground box"));
        Assert.True(box.Body.Position.Y < -0.5f, "the box falls through the disabled ground");
    }

    [Fact]
    public void Layer_matrix_keeps_ignored_layers_apart()
    {
        using var world = Scene.World(out var log);
        var ground = Scene.Ground(world);
        ground.Layer = 3;
        var box = Scene.Box(world, BodyMotion.Dynamic, new Vector3(0, 0.5f, 0), Vector3.One, "box");
        box.Layer = 4;
        world.IgnoreLayerCollision(3, 4);
        // Set for 3 and 4 but read for 4 and 3: the order of the two layers doesn't matter.
        Assert.True(world.GetIgnoreLayerCollision(4, 3));
        Scene.Run(world, 25);

        Assert.Empty(log.Lines);
        Assert.True(box.Body.Position.Y < -0.5f);
        Assert.Throws<ArgumentOutOfRangeException>(() => world.IgnoreLayerCollision(32, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => box.Layer = -1);
    }

    [Fact]
    public void Reports_run_in_the_order_the_pairs_began_and_stay_stable()
    {
        using var world = Scene.World(out var log);
        Scene.Ground(world);
        // a and c sink slightly into the ground so both pairs begin in the first step.
        var a = Scene.Box(world, BodyMotion.Dynamic, new Vector3(0, 0.45f, 0), Vector3.One, "a");
        var c = Scene.Box(world, BodyMotion.Dynamic, new Vector3(4, 0.45f, 0), Vector3.One, "c");
        var b = Scene.Box(world, BodyMotion.Dynamic, new Vector3(-4, 3f, 0), Vector3.One, "b");
        Scene.Run(world, 60);

        var enters = log.Lines.Where(l => l.StartsWith("enter")).ToList();
        Assert.Equal(new[] { "enter ground a", "enter ground c", "enter ground b" }, enters);
        // From the step b lands on, every step lists the three pairs in that same order.
        int landed = log.Lines.IndexOf("enter ground b");
        // The pair of b is the newest, so its enter ends the landing step and the next line opens
        // a new one. Thirty lines are ten steps of three; the loop bound skips an incomplete last
        // group.
        var after = log.Lines.Skip(landed + 1).Take(30).ToList();
        for (int i = 0; i + 2 < after.Count; i += 3)
            Assert.Equal(new[] { "stay ground a", "stay ground c", "stay ground b" }, after.Skip(i).Take(3));
        _ = a; _ = b; _ = c;
    }

    /// <summary>
    /// Hands both sides of each enter and stay to the callback, which must pick its own by This. An
    /// exit is only noted in Phases.
    /// </summary>
    private sealed class CaptureSink(Action<PhysicsContact> seen) : IPhysicsEvents
    {
        public readonly List<string> Phases = new();
        public void OnTriggerEnter(PhysicsCollider trigger, PhysicsCollider other) { }
        public void OnTriggerExit(PhysicsCollider trigger, PhysicsCollider other) { }
        public void OnCollisionEnter(PhysicsContact a, PhysicsContact b) { Phases.Add("enter"); seen(a); seen(b); }
        public void OnCollisionStay(PhysicsContact a, PhysicsContact b) { Phases.Add("stay"); seen(a); seen(b); }
        public void OnCollisionExit(PhysicsContact a, PhysicsContact b) => Phases.Add("exit");
    }
}
