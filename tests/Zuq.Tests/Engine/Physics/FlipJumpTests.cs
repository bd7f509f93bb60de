/*
 * Drives a physics body along a scripted jump and checks the angle at which it first touches
 * something, then checks that jointed bodies fall together. Flipper moves its body in FixedUpdate
 * until OnCollisionEnter clears the jumping flag and stores the angle, normal and name for the
 * test to read. Character and Platform build the scene, and the jump tests run twenty frames
 * before Jump so that the body has settled. All tests use a step of 0.02 s.
 */
using System.Numerics;
using Zuq.Engine;

namespace Zuq.Tests.Engine.Physics;

/// <summary>
/// The game's flip jump in miniature: a dynamic box driven along a parabola with a full pitch turn by
/// moves on every physics step, stopping at the first contact, which is judged by the angle between the
/// contact normal and the body's up axis.
/// </summary>
public class FlipJumpTests
{
    private sealed class Flipper : Behaviour, ICollisionEnterHandler
    {
        public Rigidbody Body = null!;
        public float Height = 1.5f, Duration = 0.6f, Distance = 3f;
        /// <summary>
        /// Stays null until a contact during a jump, so the tests can tell a missed landing from
        /// one at zero degrees.
        /// </summary>
        public float? LandingAngle;
        public Vector3 LandingNormal;
        public string? Other;
        private float _t;
        private Vector3 _start;
        private bool _jumping;

        /// <summary>
        /// The arc is laid from where the body is at this moment, so call it only once the body
        /// rests on its platform.
        /// </summary>
        public void Jump()
        {
            _start = Body.Position;
            _t = 0f;
            _jumping = true;
        }

        protected override void FixedUpdate()
        {
            if (!_jumping) return;
            _t += Time.FixedDeltaTime;
            // Distance covered so far, held at the full Distance once Duration is over, so the
            // body is not driven past its landing point.
            float x = Math.Min(_t, Duration) / Duration * Distance;
            // A parabola that is zero at both ends and Height in the middle. With the defaults, x
            // = 1.5 gives (1.5 - 0.75) * 2 = 1.5.
            float y = (x - x * x / Distance) * (Height * 4f / Distance);
            Body.MovePosition(_start + new Vector3(0, y, x));
            Body.MoveRotation(Rotations.Euler(Math.Clamp(_t / Duration, 0f, 1f) * 360f, 0, 0));
        }

        public void OnCollisionEnter(Collision c)
        {
            // Contacts made while settling are ignored, and clearing the flag below makes the
            // first contact of a jump the only one judged. It also stops FixedUpdate from moving
            // the body on.
            if (!_jumping) return;
            _jumping = false;
            LandingNormal = c.GetContact(0).Normal;
            Other = c.Collider.Name + " at t " + _t;
            var up = Vector3.Transform(Vector3.UnitY, Body.Rotation);
            // Rounding can push the dot product just past 1, for which Acos returns NaN; the clamp
            // prevents that. Upright on level ground gives 0 degrees, upright against a wall 90.
            LandingAngle = MathF.Acos(Math.Clamp(Vector3.Dot(LandingNormal, up), -1f, 1f)) * 180f / MathF.PI;
            // Takes away the speed and spin left from the driven motion, so the body does not
            // carry on through its landing.
            Body.Velocity = Vector3.Zero;
            Body.AngularVelocity = Vector3.Zero;
        }
    }

    /// <summary>
    /// The box is 1 high, so a centre at 0.5 puts its underside level with the platform tops at 0.
    /// </summary>
    private static (SceneObject body, Flipper flip) Character(Vector3 at)
    {
        var o = new SceneObject("Character");
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1f, 0.5f);
        var rb = o.AddComponent<Rigidbody>();
        rb.CenterOfMass = new Vector3(0, -0.5f, 0);
        var f = o.AddComponent<Flipper>();
        f.Body = rb;
        return (o, f);
    }

    /// <summary>
    /// Gets a collider but no Rigidbody, so it stays where it is put.
    /// </summary>
    private static void Platform(string name, Vector3 at, Vector3 size)
    {
        var p = new SceneObject(name);
        p.Transform.Position = at;
        p.AddComponent<BoxCollider>().Size = size;
    }

    [Fact]
    public void Flip_onto_the_next_platform_lands_upright_within_the_allowed_angle()
    {
        using var e = new TestEngine(step: 0.02);
        Platform("Start", new Vector3(0, -0.5f, 0), new Vector3(2, 1, 2));
        Platform("Next", new Vector3(0, -0.5f, 3), new Vector3(2, 1, 2));
        var (body, flip) = Character(new Vector3(0, 0.5f, 0));
        e.Frames(20);
        flip.Jump();
        // 1.2 s, twice the length of the jump, so a late landing is still caught.
        e.Frames(60);

        e.AssertNoErrors();
        Assert.NotNull(flip.LandingAngle);
        Assert.InRange(flip.LandingAngle!.Value, 0f, 75f);
        Assert.True(flip.LandingNormal.Y > 0.99f, $"normal {flip.LandingNormal}");
        // The jump aims at z = 3, the middle of a platform reaching from 2 to 4.
        Assert.InRange(body.Transform.Position.Z, 2.2f, 3.6f);
    }

    [Fact]
    public void Flip_into_a_wall_meets_it_at_more_than_the_allowed_angle()
    {
        using var e = new TestEngine(step: 0.02);
        Platform("Start", new Vector3(0, -0.5f, 0), new Vector3(2, 1, 2));
        // A wall close ahead: the flip meets it early, still nearly upright, face first.
        Platform("Wall", new Vector3(0, 2, 0.85f), new Vector3(4, 6, 0.5f));
        var (_, flip) = Character(new Vector3(0, 0.5f, 0));
        e.Frames(20);
        flip.Jump();
        e.Frames(60);

        Assert.NotNull(flip.LandingAngle);
        // The normal points from the wall back to the character, along -z. This rules out that the
        // floor was the first thing touched.
        Assert.True(flip.LandingNormal.Z < -0.9f, $"normal {flip.LandingNormal} with {flip.Other} angle {flip.LandingAngle}");
        Assert.True(flip.LandingAngle > 75f, $"angle {flip.LandingAngle}");
    }

    [Fact]
    public void Ragdoll_limbs_nested_under_their_root_keep_their_own_poses()
    {
        using var e = new TestEngine(step: 0.02);
        Platform("Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        // The limb joins the physics before its parent does; both then fall as one jointed pair.
        var root = new SceneObject("Hips");
        // Keeps the parts out of the physics until all are in place; they join together at
        // SetActive(true).
        root.SetActive(false);
        root.Transform.Position = new Vector3(0, 3, 0);
        var limb = new SceneObject("Leg", root.Transform);
        limb.Transform.LocalPosition = new Vector3(0, -0.8f, 0);
        limb.AddComponent<CapsuleCollider>().Height = 1f;
        var legBody = limb.AddComponent<Rigidbody>();
        root.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.4f, 0.4f);
        var hipBody = root.AddComponent<Rigidbody>();
        var joint = limb.AddComponent<CharacterJoint>();
        joint.ConnectedBody = hipBody;
        // The leg's top in its own space. With the leg 0.8 below the hips this is 0.3 below them,
        // the point compared at the end.
        joint.Anchor = new Vector3(0, 0.5f, 0);
        joint.Axis = Vector3.UnitY;
        joint.SwingLimit = 30f;
        root.SetActive(true);
        e.Frames(150);

        e.AssertNoErrors();
        Assert.True(joint.IsFormed);
        var hip = hipBody.Position;
        var leg = legBody.Position;
        Assert.True(hip.Y < 1.5f && leg.Y < 1.5f, $"both fell: {hip} {leg}");
        // The leg is a child of a moving body. If the parent's motion were added to its own, its
        // transform would drift away from its body.
        Assert.True(Vector3.Distance(limb.Transform.Position, leg) < 1e-3f);
        // The joint holds the leg's top to the hip's anchor point.
        var top = limb.Transform.TransformPoint(new Vector3(0, 0.5f, 0));
        Assert.True(Vector3.Distance(top, root.Transform.TransformPoint(new Vector3(0, -0.3f, 0))) < 0.2f, $"top {top} hip {hip}");
    }
}
