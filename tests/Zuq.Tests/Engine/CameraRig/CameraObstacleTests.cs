using System.Numerics;
using Zuq.Engine;
using Zuq.Engine.CameraRig;

namespace Zuq.Tests.Engine.CameraRig;

/// <summary>A following camera keeps the target in view and stays out of the level's geometry.</summary>
public class CameraObstacleTests
{
    /// <summary>A camera 10 behind and 2 above a target at the origin, looking at it, kept clear of obstacles.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly TestEngine E = new();
        public readonly Transform Target = new SceneObject("Target").Transform;
        public readonly VirtualCamera Vcam;
        public readonly Camera Camera;

        public Rig(float screenY = 0.5f)
        {
            var main = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
            Camera = main.AddComponent<Camera>();
            main.AddComponent<CameraBrain>().DefaultBlend = BlendDefinition.Cut;
            Vcam = new SceneObject("Follow").AddComponent<VirtualCamera>();
            Vcam.Follow = Target;
            Vcam.LookAt = Target;
            Vcam.FollowOffset = new Vector3(0, 2, -10);
            Vcam.LookAtScreenY = screenY;
            Vcam.Obstacles = new ObstacleAvoidance();
        }

        public static Collider Box(Vector3 at, Vector3 size, bool dynamic = false, bool trigger = false)
        {
            var o = new SceneObject("Box");
            o.Transform.Position = at;
            var box = o.AddComponent<BoxCollider>();
            box.Size = size;
            box.IsTrigger = trigger;
            if (dynamic) o.AddComponent<Rigidbody>().UseGravity = false;
            return box;
        }

        public Vector3 At => Camera.Transform.Position;

        /// <summary>Whether the straight line from the camera to the target crosses fixed geometry.</summary>
        public bool Hidden()
        {
            var d = Target.Position - At;
            return Zuq.Engine.Physics.Raycast(At, d, out var hit, d.Length(), triggers: QueryTriggerInteraction.Ignore) && hit.Rigidbody is not { IsKinematic: false };
        }

        public void Dispose() => E.Dispose();
    }

    [Fact]
    public void With_nothing_in_the_way_the_camera_keeps_its_offset()
    {
        using var rig = new Rig();
        rig.E.Frames(3);
        Assert.Equal(new Vector3(0, 2, -10), rig.At);
        rig.E.AssertNoErrors();
    }

    /// <summary>
    /// Fixed geometry between camera and target, or around the camera's place, moves the camera: it rises over
    /// a wall, or is pulled in under a roof that leaves no height clear; moving bodies and triggers do not move it.
    /// </summary>
    [Theory]
    [InlineData("wall between", "risen")]
    [InlineData("camera inside a block", "risen")]
    [InlineData("wall between under a roof", "pulled in")]
    [InlineData("moving body between", "kept")]
    [InlineData("trigger between", "kept")]
    public void Geometry_in_the_way_moves_the_camera_to_where_it_sees_the_target(string what, string moved)
    {
        using var rig = new Rig();
        switch (what)
        {
            case "wall between": Rig.Box(new Vector3(0, 0, -5), new Vector3(8, 8, 0.5f)); break;
            case "camera inside a block": Rig.Box(new Vector3(0, 2, -11), new Vector3(8, 8, 4)); break;
            case "wall between under a roof":
                Rig.Box(new Vector3(0, 0, -5), new Vector3(8, 8, 0.5f));
                Rig.Box(new Vector3(0, 3f, -4), new Vector3(8, 0.5f, 9));
                break;
            case "moving body between": Rig.Box(new Vector3(0, 0, -5), new Vector3(8, 8, 0.5f), dynamic: true); break;
            case "trigger between": Rig.Box(new Vector3(0, 0, -5), new Vector3(8, 8, 0.5f), trigger: true); break;
        }
        rig.E.Frames(3);
        var wanted = new Vector3(0, 2, -10);
        if (moved == "kept")
        {
            Assert.Equal(wanted, rig.At);
            return;
        }
        Assert.False(rig.Hidden(), $"the target is hidden from {rig.At}");
        Assert.Empty(Zuq.Engine.Physics.OverlapSphere(rig.At, 0.15f));
        // Still behind the target, looking on along the course, no nearer than the least distance.
        Assert.True(rig.At.Z < 0 && Math.Abs(rig.At.X) < 1e-3f, $"at {rig.At}");
        Assert.InRange(rig.At.Length(), new ObstacleAvoidance().MinimumDistance - 1e-3f, wanted.Length() + 1e-3f);
        if (moved == "risen")
        {
            Assert.Equal(wanted.Length(), rig.At.Length(), 3);
            Assert.True(rig.At.Y > wanted.Y, $"at {rig.At}");
        }
        else Assert.True(rig.At.Length() < wanted.Length() - 0.5f, $"at {rig.At}");
        rig.E.AssertNoErrors();
    }

    [Fact]
    public void Falling_below_a_platform_the_camera_follows_under_it_and_keeps_the_target_in_sight()
    {
        using var rig = new Rig();
        // A platform the target (a point at a character's chest) stands over, and the next one ahead.
        Rig.Box(new Vector3(0, -0.5f, 0), new Vector3(3, 1, 3));
        Rig.Box(new Vector3(0, -0.5f, 4), new Vector3(3, 1, 3));
        rig.Target.Position = new Vector3(0, 0.8f, 1.2f);
        rig.E.Frames(3);
        // The target drops into the gap past the platform's edge and falls below it.
        for (int i = 0; i < 60; i++)
        {
            rig.Target.Position = new Vector3(0, 0.8f - 0.2f * i, 2f);
            rig.E.Frames(1);
            Assert.False(rig.Hidden(), $"hidden at {rig.Target.Position} from {rig.At}");
            Assert.True(Zuq.Engine.Physics.OverlapSphere(rig.At, 0.15f).Length == 0, $"inside at {rig.At} for {rig.Target.Position}");
        }
        Assert.True(rig.At.Y < -5f, $"the camera stayed at {rig.At}");
        rig.E.AssertNoErrors();
    }

    [Fact]
    public void Where_no_useful_room_is_left_the_camera_holds_its_last_clear_place()
    {
        using var rig = new Rig();
        rig.E.Frames(3);
        var before = rig.At;
        // The target moves aside into a nook, walled behind, above and below, that leaves the camera no room
        // behind it at any height, while the old place still sees the target through the nook's open side.
        Rig.Box(new Vector3(6.4f, 0, -0.7f), new Vector3(1.2f, 1.6f, 0.2f));
        Rig.Box(new Vector3(6.4f, 0.7f, 0), new Vector3(1.2f, 0.2f, 1.6f));
        Rig.Box(new Vector3(6.4f, -0.7f, 0), new Vector3(1.2f, 0.2f, 1.6f));
        rig.Target.Position = new Vector3(6, 0, 0);
        rig.E.Frames(2);
        Assert.Equal(before, rig.At);
        Assert.False(rig.Hidden());
        rig.E.AssertNoErrors();
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.2f)]
    [InlineData(0.8f)]
    public void The_look_at_target_sits_at_its_screen_height(float screenY)
    {
        using var rig = new Rig(screenY);
        rig.E.Frames(3);
        var v = rig.Camera.WorldToViewportPoint(rig.Target.Position);
        Assert.Equal(screenY, v.Y, 3);
        Assert.Equal(0.5f, v.X, 3);
        Assert.True(v.Z > 0);
    }
}
