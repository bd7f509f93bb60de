/*
 * Checks how a CameraBrain picks among virtual cameras and moves the real camera to match. The
 * scene tests create a TestEngine first, build the brain and virtual cameras with the two helpers,
 * then step frames, because priorities, targets and impulses show on the real camera only once a
 * frame has run. Results are read from the real camera's transform and from the brain's state. The
 * custom blend table is tested alone, without an engine.
 */
using System.Numerics;
using Zuq.Engine;
using Zuq.Engine.CameraRig;

namespace Zuq.Tests.Engine.CameraRig;

public class CameraRigTests
{
    private static VirtualCamera Vcam(string name, Vector3 at, int priority, float fov = 60f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var v = o.AddComponent<VirtualCamera>();
        v.Priority = priority;
        // The with expression replaces only the field of view and keeps the rest of the lens as
        // the component set it up.
        v.Lens = v.Lens with { FieldOfView = fov };
        return v;
    }

    private static (CameraBrain Brain, Camera Camera) Brain()
    {
        var o = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        var cam = o.AddComponent<Camera>();
        return (o.AddComponent<CameraBrain>(), cam);
    }

    [Fact]
    public void Blend_between_two_cameras_is_halfway_at_half_its_time()
    {
        using var e = new TestEngine(step: 0.05);
        var (brain, cam) = Brain();
        brain.DefaultBlend = new BlendDefinition(BlendStyle.Linear, 1f);
        var a = Vcam("A", new Vector3(0, 0, 0), 10, 40f);
        var b = Vcam("B", new Vector3(10, 0, 0), 5, 80f);
        var seen = new List<(string, string?)>();
        brain.CameraActivated += (to, from) => seen.Add((to.Name, from?.Name));
        // The first camera goes live without a blend, as there is nothing to blend from; its
        // activation reports a null predecessor.
        e.Frames(1);
        Assert.Same(a, brain.ActiveVirtualCamera);
        Assert.False(brain.IsBlending);

        // Raising B from 5 to 20 puts it above A's 10, which starts the one-second blend on the
        // next frame.
        b.Priority = 20;
        e.Frames(10); // 10 × 0.05 s = half of the second
        Assert.True(brain.IsBlending);
        // At weight 0.5, X is midway from 0 to 10 and the field of view midway from 40 to 80.
        Assert.Equal(5f, cam.Transform.Position.X, 3);
        Assert.Equal(60f, cam.FieldOfView, 3);
        Assert.Equal(0.5f, brain.ActiveBlend!.Weight, 3);

        e.Frames(10);
        Assert.False(brain.IsBlending);
        Assert.Equal(10f, cam.Transform.Position.X, 3);
        // Activation is raised when a camera takes over, so the end of the blend adds no third
        // entry.
        Assert.Equal(new[] { ("A", (string?)null), ("B", "A") }, seen);
        e.AssertNoErrors();
    }

    [Fact]
    public void Custom_blends_match_names_exactly_before_wildcards_and_fall_back()
    {
        var blends = new CustomBlends();
        blends.Add("START", "PLAY", new BlendDefinition(BlendStyle.EaseInOut, 1.5f));
        blends.Add(CustomBlends.AnyCamera, "FINISH", new BlendDefinition(BlendStyle.Linear, 3f));
        blends.Add("PLAY", CustomBlends.AnyCamera, BlendDefinition.Cut);
        Assert.Equal(1.5f, blends.GetBlend("START", "PLAY", BlendDefinition.Cut).BlendTime);
        // Two wildcard entries fit this pair. The one naming the outgoing camera wins over the one
        // naming the incoming camera, so the time is 0 and not 3, nor the fallback's 9.
        Assert.Equal(0f, blends.GetBlend("PLAY", "FINISH", new BlendDefinition(BlendStyle.Linear, 9)).BlendTime);
        Assert.Equal(3f, blends.GetBlend("START", "FINISH", BlendDefinition.Cut).BlendTime);
        Assert.Equal(0f, blends.GetBlend("X", "Y", BlendDefinition.Cut).BlendTime);
    }

    [Fact]
    public void Ties_go_to_the_latest_enabled_and_disabling_the_live_camera_hands_over()
    {
        using var e = new TestEngine();
        var (brain, _) = Brain();
        brain.DefaultBlend = BlendDefinition.Cut;
        var a = Vcam("A", Vector3.Zero, 10);
        var b = Vcam("B", Vector3.One, 10);
        e.Frames(1);
        Assert.Same(b, brain.ActiveVirtualCamera);
        b.SceneObject.SetActive(false);
        e.Frames(1);
        Assert.Same(a, brain.ActiveVirtualCamera);
        // Enabling B again makes it the latest enabled once more, so it wins the tie at priority
        // 10.
        b.SceneObject.SetActive(true);
        e.Frames(1);
        Assert.Same(b, brain.ActiveVirtualCamera);
        Assert.True(b.IsLive);
    }

    [Fact]
    public void Follow_look_at_framing_and_target_groups()
    {
        using var e = new TestEngine();
        var (brain, cam) = Brain();
        var p1 = new SceneObject("p1").Transform;
        var p2 = new SceneObject("p2").Transform;
        p1.Position = new Vector3(-2, 0, 10);
        p2.Position = new Vector3(4, 0, 10);
        var group = new SceneObject("TargetGroup").AddComponent<TargetGroup>();
        group.AddMember(p1, 1, 1);
        group.AddMember(p2, 2, 1);
        var v = Vcam("PLAY", Vector3.Zero, 10);
        v.Follow = group.Transform;
        v.FollowOffset = new Vector3(0, 3, -6);
        v.LookAt = group.Transform;
        e.Frames(1);
        // The centre is the weighted mean: X = (-2 × 1 + 4 × 2) / 3 = 2.
        Assert.Equal(new Vector3(2, 0, 10), group.Transform.Position);
        // The radius must take in each member's own radius: p1 lies 4 from the centre plus 1, p2
        // only 2 plus 1, so it is 5.
        Assert.Equal(5f, group.Radius, 3);
        // Group position (2, 0, 10) plus the offset (0, 3, -6); the view direction is that offset
        // reversed.
        Assert.Equal(new Vector3(2, 3, 4), cam.Transform.Position);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(0, -3, 6)), cam.Transform.Forward) < 1e-4f);

        // With no look-at target and an identity rotation the camera faces +Z, so framing at
        // distance 8 puts it at Z = 10 - 8 = 2, and the follow offset's height of 3 no longer
        // shows.
        v.LookAt = null;
        v.Transform.Rotation = Quaternion.Identity;
        v.Framing = new FramingBody { CameraDistance = 8 };
        e.Frames(1);
        Assert.Equal(new Vector3(2, 0, 2), cam.Transform.Position);
    }

    [Fact]
    public void An_impulse_shakes_the_camera_and_dies_away()
    {
        using var e = new TestEngine();
        var (brain, cam) = Brain();
        Vcam("A", new Vector3(0, 1, 0), 10);
        var src = new SceneObject("shake").AddComponent<CameraImpulseSource>();
        src.Duration = 0.2f;
        e.Frames(1);
        src.GenerateImpulse();
        e.Frames(2);
        Assert.NotEqual(new Vector3(0, 1, 0), cam.Transform.Position);
        // At the default step of 1/60 s these frames run well past the 0.2 s impulse. The exact
        // match afterwards shows that the shake leaves no drift in the camera's position.
        e.Frames(20);
        Assert.Equal(new Vector3(0, 1, 0), cam.Transform.Position);
    }
}
