/*
 * Exercises the camera facade, its controller, the target follower and the lens correctors on a
 * headless engine whose frames are stepped by hand. RigFixture registers a rig template,
 * optionally edited by the test, then calls CameraManager.Init and runs one frame. Because the
 * facade is static, the fixture resets it before and after use, and the test classes share one
 * collection so that they do not run at the same time. Several effects arrive a frame after the
 * call that asks for them, so the number of frames stepped between a call and its assertion is
 * part of what is tested.
 */
using System.Numerics;
using Ormsand.Autogen;
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Engine.CameraRig;
using Zuq.Tests.Core.Services;
using Zuq.Tests.Engine;

namespace Zuq.Tests.Core.Rig;

/// <summary>A headless engine with the shipped camera rig made and started.</summary>
internal sealed class RigFixture : IDisposable
{
    /// <summary>
    /// Created by a field initializer, so the engine exists before the constructor body builds the
    /// template.
    /// </summary>
    public readonly TestEngine E = new();

    /// <summary>
    /// The template is edited before it is registered, so Init copies the edited rig. With init
    /// false the facade stays unstarted, which lets a test set the screen size first or check how
    /// Init fails.
    /// </summary>
    public RigFixture(Action<SceneObject>? editTemplate = null, bool init = true)
    {
        // The facade's state is static and would otherwise carry over from an earlier test.
        CameraManager.Reset();
        var template = CameraControllerTemplate.Build();
        editTemplate?.Invoke(template);
        E.Host.Resources.Register(CameraManager.ControllerPath, template);
        if (!init) return;
        CameraManager.Init();
        E.Frames(1);
    }

    /// <summary>
    /// Looked up on each access and null until Init has made the rig, so it is of no use in a
    /// fixture opened with init false.
    /// </summary>
    public CameraController Controller => SceneObject.FindFirstObjectByType<CameraController>()!;

    public VirtualCamera Cam(CameraTypeEnum type) => Controller.FindCameraByType(type)!.camera!;

    /// <summary>
    /// Keeps the rig's order and repeats a type if two of its cameras are on, so comparing with a
    /// one-element array proves that exactly one camera is active.
    /// </summary>
    public CameraTypeEnum[] ActiveTypes() =>
        Controller._cameras.Where(c => c.camera!.SceneObject.ActiveSelf).Select(c => c.type).ToArray();

    public void Dispose()
    {
        // The facade lets go of the rig before the engine that owns it is disposed.
        CameraManager.Reset();
        E.Dispose();
    }
}

[Collection(CoreServicesCollection.Name)]
public class CameraManagerTests
{
    [Fact]
    public void Init_makes_the_rig_once_starts_on_the_first_camera_and_points_every_camera_at_the_follower()
    {
        using var f = new RigFixture();
        var controller = f.Controller;
        Assert.True(controller.SceneObject.Scene == f.E.Host.Scenes.Persistent);
        Assert.NotNull(CameraManager.Main);
        Assert.Equal(Tags.MainCamera, CameraManager.Main!.SceneObject.Tag);
        Assert.Equal([CameraTypeEnum.START], f.ActiveTypes());
        Assert.Equal(CameraTypeEnum.START, CameraManager.GetActiveCamera()!.type);
        // The items name the copy's own cameras, not the template's.
        foreach (var item in controller._cameras) Assert.False(item.camera!.SceneObject.IsTemplate);

        // A second Init must not make a second rig.
        CameraManager.Init();
        Assert.Single(SceneObject.FindObjectsByType<CameraController>());

        f.E.Frames(1);
        var follower = controller.TargetFollower!.Transform;
        Assert.Equal(CameraTargetFollower.ObjectName, follower.SceneObject.Name);
        // The follower is a root object, so moving the rig does not carry it along.
        Assert.Null(follower.Parent);
        foreach (var item in controller._cameras)
        {
            Assert.Same(follower, item.camera!.Follow);
            Assert.Same(follower, item.camera.LookAt);
            Assert.True(item.camera.Enabled);
        }
        Assert.Same(CameraManager.Feedbacks, controller.GetComponentInChildren<CameraFeedbacks>());
        f.E.AssertNoErrors();
    }

    [Theory]
    [InlineData(CameraTypeEnum.START)]
    [InlineData(CameraTypeEnum.PLAY)]
    [InlineData(CameraTypeEnum.FINISH)]
    public void Activation_by_either_enumeration_leaves_exactly_that_camera_on_and_makes_it_live(CameraTypeEnum type)
    {
        using var f = new RigFixture();
        // Another camera is turned on first, so the activation under test is a real change even
        // for START, which is already active after Init.
        CameraManager.Activate(type == CameraTypeEnum.START ? CameraTypeEnum.PLAY : CameraTypeEnum.START);
        // The cast goes through int, so the two enumerations must keep equal numbers for the same
        // camera.
        CameraManager.Activate((EnumCameraType)(int)type);
        Assert.Equal([type], f.ActiveTypes());
        Assert.Same(CameraManager.FindCameraByType(type), CameraManager.GetActiveCamera());
        // The brain picks its live camera while a frame runs, so the facade's answer is right at
        // once but the brain's only after this step.
        f.E.Frames(1);
        Assert.Same(f.Cam(type), CameraManager.Main!.GetComponent<CameraBrain>()!.ActiveVirtualCamera);
    }

    [Fact]
    public void Activating_a_type_the_rig_lacks_fails_and_keeps_the_current_camera_on()
    {
        using var f = new RigFixture(t =>
        {
            var c = t.GetComponent<CameraController>()!;
            c._cameras = c._cameras.Where(i => i.type != CameraTypeEnum.FINISH).ToArray();
        });
        CameraManager.Activate(CameraTypeEnum.PLAY);
        var active = CameraManager.GetActiveCamera();

        // The lookup has to fail before anything is switched off, or the rig would be left with no
        // active camera.
        var e = Assert.ThrowsAny<Exception>(() => CameraManager.Activate(CameraTypeEnum.FINISH));
        Assert.Equal("Cant find camera with type FINISH", e.Message);
        Assert.Equal([CameraTypeEnum.PLAY], f.ActiveTypes());
        Assert.Same(active, CameraManager.GetActiveCamera());

        // An undefined enum value prints as its number, hence "7" in the message.
        e = Assert.ThrowsAny<Exception>(() => CameraManager.Activate((CameraTypeEnum)7));
        Assert.Equal("Cant find camera with type 7", e.Message);
    }

    [Fact]
    public void Two_cameras_of_one_type_take_the_first_in_order()
    {
        using var f = new RigFixture(t =>
        {
            var c = t.GetComponent<CameraController>()!;
            // The extra camera is appended after the shipped ones, so the lookup meets the shipped
            // PLAY camera first. A single PLAY in the active list shows that the extra one was
            // switched off as well.
            var extra = new SceneObject("SecondPlay", t.Transform).AddComponent<VirtualCamera>();
            c._cameras = [.. c._cameras, new CameraItem { type = CameraTypeEnum.PLAY, camera = extra }];
        });
        CameraManager.Activate(CameraTypeEnum.PLAY);
        Assert.Equal(CameraControllerTemplate.PlayCameraName, CameraManager.GetActiveCamera()!.camera!.Name);
        Assert.Equal([CameraTypeEnum.PLAY], f.ActiveTypes());
    }

    [Theory]
    [InlineData(CameraTypeEnum.START, CameraTypeEnum.PLAY, CameraControllerTemplate.StartToPlayBlend)]
    [InlineData(CameraTypeEnum.PLAY, CameraTypeEnum.FINISH, CameraControllerTemplate.PlayToFinishBlend)]
    [InlineData(CameraTypeEnum.FINISH, CameraTypeEnum.START, 0f)]
    [InlineData(CameraTypeEnum.PLAY, CameraTypeEnum.START, 0f)]
    [InlineData(CameraTypeEnum.FINISH, CameraTypeEnum.PLAY, 0f)] // no custom blend: a cut, not the brain's default
    public void Blend_time_is_the_custom_pair_or_a_cut(CameraTypeEnum from, CameraTypeEnum to, float seconds)
    {
        // Blends are directional: START to PLAY has its own time, while PLAY back to START is a
        // cut.
        using var f = new RigFixture();
        Assert.Equal(seconds, CameraManager.GetBlendTime(from, to), 5);
        Assert.Equal(seconds, CameraManager.GetBlendTime((EnumCameraType)(int)from, (EnumCameraType)(int)to), 5);
    }

    [Fact]
    public void A_change_is_reported_at_once_and_its_blend_end_after_the_blend_time()
    {
        using var f = new RigFixture();
        // Start-up is let through before the handlers are attached, so only the changes made below
        // are counted.
        f.E.Frames(2);
        int changed = 0, ended = 0;
        CameraManager.OnCameraChanged += () => changed++;
        CameraManager.OnCameraBlendEnded += () => ended++;

        CameraManager.Activate(CameraTypeEnum.PLAY);
        f.E.Frames(1);
        Assert.Equal((1, 0), (changed, ended));
        // Converts the blend time to frames at 60 per second. Stopping five frames short and then
        // running ten more brackets the end without depending on the exact frame.
        int frames = (int)(CameraControllerTemplate.StartToPlayBlend * 60);
        f.E.Frames(frames - 5);
        Assert.Equal(0, ended);
        f.E.Frames(10);
        Assert.Equal(1, ended);

        // A cut ends on a later frame, never in the frame of the change.
        CameraManager.Activate(CameraTypeEnum.START);
        f.E.Frames(1);
        Assert.Equal((2, 1), (changed, ended));
        f.E.Frames(2);
        Assert.Equal((2, 2), (changed, ended));
    }

    [Fact]
    public void Facade_follow_target_assigns_one_frame_later_without_switching_cameras_off()
    {
        using var f = new RigFixture();
        f.E.Frames(1);
        var t = new SceneObject("Target").Transform;
        // The facade's call is deferred: the old target is still in place right after it, the
        // cameras stay enabled, and the new target shows after one frame.
        CameraManager.SetFollowTarget(t);
        foreach (var item in f.Controller._cameras) Assert.True(item.camera!.Enabled);
        Assert.NotSame(t, f.Cam(CameraTypeEnum.START).Follow);
        f.E.Frames(1);
        foreach (var item in f.Controller._cameras) Assert.Same(t, item.camera!.Follow);

        // Called on the controller itself, the change switches the camera components off until the
        // next frame, which assigns the target and enables them again.
        f.Controller.SetLookTarget(t);
        foreach (var item in f.Controller._cameras) Assert.False(item.camera!.Enabled);
        f.E.Frames(1);
        foreach (var item in f.Controller._cameras) Assert.True(item.camera!.Enabled && item.camera.LookAt == t);
    }

    [Fact]
    public void Group_forms_build_one_group_with_default_or_given_parameters()
    {
        using var f = new RigFixture();
        var ts = Enumerable.Range(0, 3).Select(i => new SceneObject("T" + i).Transform).ToArray();
        CameraManager.SetTarget(ts);
        var group = CameraManager.GetTargetGroup()!;
        Assert.Equal(CameraController.TargetGroupName, group.Name);
        Assert.Same(f.Controller.Transform, group.Transform.Parent);
        Assert.Equal(3, group.Targets.Count);
        // Without parameters, members get weight 1 and radius 1.
        Assert.All(group.Targets, m => Assert.Equal((1f, 1f), (m.Weight, m.Radius)));

        // Four parameters for three targets: they are matched by position and the surplus one is
        // ignored.
        CameraManager.SetFollowTarget(ts, [new(2, 3), new(4, 5), new(6, 7), new(8, 9)]);
        Assert.Equal([2f, 4f, 6f], group.Targets.Select(m => m.Weight));
        Assert.Equal(ts, group.Targets.Select(m => m.Transform));

        // Too few parameters is an error. The group object survives with three members, but their
        // transforms are cleared, so a caller that catches this has to set the targets again.
        var e = Assert.ThrowsAny<Exception>(() => CameraManager.SetLookTarget(ts, [new(), new()]));
        Assert.Equal("Parameters array length less then elements count", e.Message);
        Assert.Same(group, SceneObject.FindFirstObjectByType<TargetGroup>());
        Assert.Equal(3, group.Targets.Count);
        Assert.All(group.Targets, m => Assert.Null(m.Transform));
    }

    [Fact]
    public void Before_init_the_facade_has_no_controller()
    {
        // Before Init the reading members answer null, while Activate throws and names the call
        // that is missing.
        using var f = new RigFixture(init: false);
        Assert.Null(CameraManager.Main);
        Assert.Null(CameraManager.GetTarget());
        var e = Assert.Throws<InvalidOperationException>(() => CameraManager.Activate(CameraTypeEnum.START));
        Assert.Contains("CameraManager.Init", e.Message);
    }

    [Fact]
    public void Init_fails_without_feedbacks_or_without_a_main_camera()
    {
        // Destroyed immediately so that the child is already gone when the template is registered.
        using (var f = new RigFixture(t => SceneObject.DestroyImmediate(t.Transform.Find("Feedbacks")!.SceneObject), init: false))
        {
            var e = Assert.Throws<NullReferenceException>(CameraManager.Init);
            Assert.Equal("Camera feedbacks is null", e.Message);
        }
        // The camera itself stays in the rig; losing its tag is enough for Init to find no main
        // camera.
        using (var f = new RigFixture(t => t.Transform.Find("Main Camera")!.SceneObject.Tag = Tags.Untagged, init: false))
        {
            var e = Assert.Throws<NullReferenceException>(CameraManager.Init);
            Assert.Equal("MainCamera is null", e.Message);
        }
    }

    [Fact]
    public void Switch_cameras_wrap_and_reject_an_index_out_of_range()
    {
        using var f = new RigFixture(t =>
        {
            var c = t.GetComponent<CameraController>()!;
            c._switchCameras = [c._cameras[0], c._cameras[1]];
        });
        var c = f.Controller;
        // With START and PLAY as the switch list, the first change goes from START to PLAY and the
        // second wraps to the beginning.
        c.ChangeSwitchCamera();
        Assert.Equal(CameraTypeEnum.PLAY, c.ActiveCamera!.type);
        c.ChangeSwitchCamera();
        Assert.Equal(CameraTypeEnum.START, c.ActiveCamera!.type);
        // Stepping wraps, but choosing by index does not: with two entries only 0 and 1 are
        // accepted.
        Assert.Throws<ArgumentOutOfRangeException>(() => c.SetSwitchCamera(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => c.SetSwitchCamera(-1));
    }
}

[Collection(CoreServicesCollection.Name)]
public class CameraTargetFollowerTests
{
    [Fact]
    public void Follower_lands_on_the_goal_in_a_long_frame_and_holds_overwritten_axes()
    {
        using var f = new RigFixture();
        var target = new SceneObject("Target").Transform;
        target.Position = new Vector3(3, 7, 4);
        CameraManager.SetTarget(target);
        Assert.Same(target, CameraManager.GetTarget());
        // The goal is about 8.6 units away (the length of 3, 7, 4), so one frame cannot reach it
        // and the distance covered shows the speed limit: 30 units a second over 1/60 s is 0.5.
        f.E.Frames(1); // 1/60 s: at most half a unit
        var follower = f.Controller.TargetFollower!.Transform;
        Assert.InRange(follower.Position.Length(), 0.49f, 0.51f);
        // A long (clamped, 0.1 s) frame may travel 3 units: the goal is nearer, so it lands on it exactly.
        target.Position = follower.Position + new Vector3(1, 2, 1);
        // A full second is fed in but the frame time is clamped to 0.1 s. The goal is about 2.45
        // units away (the root of 6), within the 3 allowed, so the follower must stop on it and
        // not overshoot.
        f.E.Backend.Advance(1.0);
        f.E.Frames(1);
        Assert.Equal(target.Position, follower.Position);
        target.Position = new Vector3(3, 7, 4);

        // A null axis follows the target and a set one is held, so y stays at 2 while the target
        // is at 7. Thirty frames allow up to 15 units, more than the way to go.
        CameraManager.SetTarget(target, overwrites: new NullableVector3(null, 2f, null));
        f.E.Frames(30);
        Assert.Equal(new Vector3(3, 2, 4), follower.Position);

        // Later calls without overwrites keep them; instant placement ignores them for that call.
        target.Position = new Vector3(-5, 9, 1);
        // Placement happens inside the call, with no frame run, and takes y = 9 from the target.
        // The kept overwrite then pulls y back to 2 over the following frames.
        CameraManager.SetTarget(target, instant: true);
        Assert.Equal(target.Position, follower.Position);
        f.E.Frames(30);
        Assert.Equal(new Vector3(-5, 2, 1), follower.Position);

        // The cast selects the single-transform overload. Without a target the follower stays
        // where it is.
        CameraManager.SetTarget((Transform?)null);
        Assert.Null(CameraManager.GetTarget());
        f.E.Frames(5);
        Assert.Equal(new Vector3(-5, 2, 1), follower.Position);

        CameraManager.ResetCameraPosition();
        Assert.Equal(Vector3.Zero, follower.Position);
    }
}

[Collection(CoreServicesCollection.Name)]
public class CameraCorrectorTests
{
    /// <summary>
    /// Builds the hierarchy under an inactive root so that lens, framing distance and
    /// _widthOrHeight are set before activation starts the correctors. The screen size must be set
    /// first too, since callers read the corrected values without running a frame.
    /// </summary>
    private static (CameraFovCorrector Fov, CameraDistanceCorrector Distance, VirtualCamera Vc) Rig(TestEngine e, int width, int height, float widthOrHeight)
    {
        e.Backend.Renderer.Width = width;
        e.Backend.Renderer.Height = height;
        var root = new SceneObject("Rig");
        root.SetActive(false);
        var vcObj = new SceneObject("VCam", root.Transform);
        var vc = vcObj.AddComponent<VirtualCamera>();
        vc.Lens = vc.Lens with { FieldOfView = 50f };
        vc.Framing = new FramingBody { CameraDistance = 10f };
        var fov = vcObj.AddComponent<CameraFovCorrector>();
        var distance = vcObj.AddComponent<CameraDistanceCorrector>();
        var camObj = new SceneObject("Cam", root.Transform);
        camObj.AddComponent<Zuq.Engine.Camera>();
        camObj.AddComponent<CamerasResolutionCorrector>()._widthOrHeight = widthOrHeight;
        root.SetActive(true);
        return (fov, distance, vc);
    }

    /// <summary>
    /// The distance is scaled by the reference aspect 0.5625 over the screen's. 540 by 1920 has
    /// aspect 0.28125, so the factor is 2 and the distance 20; 1920 by 1080 gives about 0.316 and a
    /// distance of 3.16.
    /// </summary>
    [Theory]
    [InlineData(360, 640, 0f, 50f, 10f)]   // the reference shape: nothing changes
    [InlineData(1080, 1920, 0f, 50f, 10f)]
    [InlineData(1080, 1920, 1f, 50f, 10f)]
    [InlineData(1920, 1080, 1f, 50f, 10f * 0.5625f * 1080 / 1920)] // height kept: the field of view stays
    [InlineData(540, 1920, 0f, -1f, 20f)]  // half as wide for its height: twice as far
    public void Correctors_keep_the_reference_framing(int width, int height, float widthOrHeight, float expectedFov, float expectedDistance)
    {
        using var e = new TestEngine();
        var (_, distance, vc) = Rig(e, width, height, widthOrHeight);
        // A negative expected field of view marks a case where only the distance is checked.
        if (expectedFov > 0) Assert.Equal(expectedFov, vc.Lens.FieldOfView, 3);
        Assert.Equal(expectedDistance, vc.Framing!.CameraDistance, 3);
        Assert.Equal(expectedDistance / 10f, distance.Coefficient, 4);
    }

    [Fact]
    public void Field_of_view_keeps_the_horizontal_extent_on_other_shapes()
    {
        using var e = new TestEngine();
        // On a square screen with the width kept, tan(25°) × 0.5625 is about 0.262, so the
        // vertical angle drops from 50° to roughly 29.4°.
        var (fov, _, wide) = Rig(e, 1080, 1080, 0f);
        // The rig keeps the height on a screen wider than the reference; asked for the width, the corrector keeps that.
        fov.SyncCameraProperty(0f);
        Assert.True(wide.Lens.FieldOfView < 50f);
        // Horizontal extent at the reference shape: tan(h/2) = tan(25°) × 0.5625, the same on the square screen.
        float refHalfWidth = MathF.Tan(25f * MathF.PI / 180f) * 0.5625f;
        Assert.Equal(refHalfWidth, MathF.Tan(wide.Lens.FieldOfView * MathF.PI / 360f) * 1f, 4);

        using var e2 = new TestEngine();
        var (_, _, narrow) = Rig(e2, 540, 1920, 0f);
        Assert.True(narrow.Lens.FieldOfView > 50f);
        // At aspect 1 the horizontal and vertical angles are equal.
        Assert.Equal(90f, CameraFovCorrector.CalculateVerticalFov(90f, 1f), 3);
    }
}

[Collection(CoreServicesCollection.Name)]
public class StartSizeFramingTests
{
    /// <summary>
    /// Fixes the order of the arrays compared by index below.
    /// </summary>
    private static readonly CameraTypeEnum[] Types = [CameraTypeEnum.START, CameraTypeEnum.PLAY, CameraTypeEnum.FINISH];

    private static float[] FieldsOfView(RigFixture f) => Types.Select(t => f.Cam(t).Lens.FieldOfView).ToArray();

    /// <summary>
    /// Sets the size between making the engine and Init, so the rig starts at that size and never
    /// sees a resize. The caller disposes the fixture.
    /// </summary>
    private static RigFixture Open(int width, int height)
    {
        var f = new RigFixture(init: false);
        f.E.Backend.Renderer.Width = width;
        f.E.Backend.Renderer.Height = height;
        CameraManager.Init();
        f.E.Frames(1);
        return f;
    }

    [Theory]
    [InlineData(1280, 720, true)]    // a landscape window
    [InlineData(1280, 1000, true)]   // the whole of a desktop screen
    [InlineData(540, 960, false)]    // the reference shape
    [InlineData(1080, 2400, false)]  // a phone narrower than the reference
    public void A_window_opened_at_a_size_frames_as_one_resized_to_it(int width, int height, bool wider)
    {
        float[] template, started, resized;
        // The fixtures are opened one after another and never overlap, because disposing one
        // resets the static facade that the next one uses.
        using (var f = Open(540, 960)) template = FieldsOfView(f);
        using (var f = Open(width, height)) started = FieldsOfView(f);
        using (var f = Open(540, 960))
        {
            f.E.Backend.Renderer.Width = width;
            f.E.Backend.Renderer.Height = height;
            // The rig reacts to the new size while a frame runs.
            f.E.Frames(1);
            resized = FieldsOfView(f);
        }
        for (int i = 0; i < Types.Length; i++)
        {
            // The shape test multiplies crosswise to stay in whole numbers: 540 × 16 and 960 × 9
            // are both 8640, so that case keeps the template's angles. 1080 × 16 is below 2400 ×
            // 9, so the phone must widen by more than one degree.
            Assert.Equal(started[i], resized[i], 3);
            // Wider screens keep the shot's height and show more to the sides; narrower ones widen it to keep its width.
            if (wider || width * 16 == height * 9) Assert.Equal(template[i], started[i], 3);
            else Assert.True(started[i] > template[i] + 1f, $"{Types[i]}: {started[i]} on a narrow screen");
        }
    }
}
