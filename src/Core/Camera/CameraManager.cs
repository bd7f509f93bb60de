using System.Numerics;
using Ormsand.Autogen;
using Zuq.Engine;
using Zuq.Engine.CameraRig;

namespace Ormsand.Zuq.Core;

/// <summary>
/// The one way in to the camera rig for the game and its scripts: switches the camera roles, points the
/// cameras at what they follow and look at, and reads the main camera. Start-up calls <see cref="Init"/> once.
/// </summary>
public static class CameraManager
{
    public const string ControllerPath = "Main/CameraController";
    public const bool DEFAULT_CAMERA_INSTANT_TARGET_SET = false;

    public static event Action? OnCameraChanged;
    public static event Action? OnCameraBlendEnded;

    private static CameraController? _controller;

    public static CameraFeedbacks? Feedbacks { get; set; }

    private static CameraController Controller =>
        EngineScope.IsLiveHere(_controller) ? _controller! : throw new InvalidOperationException("CameraManager is not initialised: call CameraManager.Init first");

    /// <summary>Makes the controller once (kept across scene loads) and takes the main camera and the feedbacks.</summary>
    public static void Init()
    {
        if (!EngineScope.IsLiveHere(_controller)) _controller = Assets.CreateImmortal<CameraController>(ControllerPath);
        var controller = _controller!;
        controller.Init();
        controller.OnCameraChanged -= RaiseCameraChanged;
        controller.OnCameraBlendEnded -= RaiseCameraBlendEnded;
        controller.OnCameraChanged += RaiseCameraChanged;
        controller.OnCameraBlendEnded += RaiseCameraBlendEnded;
        Feedbacks = controller.GetComponentInChildren<CameraFeedbacks>() ?? throw new NullReferenceException("Camera feedbacks is null");
    }

    private static void RaiseCameraChanged() => OnCameraChanged?.Invoke();
    private static void RaiseCameraBlendEnded() => OnCameraBlendEnded?.Invoke();

    /// <summary>The rig's main camera; null before <see cref="Init"/>.</summary>
    public static Camera? Main => EngineScope.IsLiveHere(_controller) && _controller!.Main is { IsAlive: true } m ? m : null;

    public static void Activate(CameraTypeEnum type) => Controller.SetActive(type);

    public static void Activate(EnumCameraType type) => Activate((CameraTypeEnum)(int)type);

    public static void SetFollowTarget(Transform? target, bool reenable = false) => Controller.SetFollowTarget(target, reenable);

    public static void SetFollowTarget(Transform[] targetsTransforms, CameraGroupTargetParameters[]? parameters = null, bool reenable = false) =>
        Controller.SetFollowTarget(targetsTransforms, parameters, reenable);

    public static void SetLookTarget(Transform? target, bool reenable = false) => Controller.SetLookTarget(target, reenable);

    public static void SetLookTarget(Transform[] targetsTransforms, CameraGroupTargetParameters[]? parameters = null, bool reenable = false) =>
        Controller.SetLookTarget(targetsTransforms, parameters, reenable);

    public static void SetTarget(Transform? target, bool instant = DEFAULT_CAMERA_INSTANT_TARGET_SET, NullableVector3? overwrites = null) =>
        Controller.SetTarget(target, instant, overwrites);

    public static void SetTarget(Transform[] targetsTransforms, bool instant = DEFAULT_CAMERA_INSTANT_TARGET_SET, CameraGroupTargetParameters[]? parameters = null, NullableVector3? overwrites = null) =>
        Controller.SetTarget(targetsTransforms, parameters, instant, overwrites);

    /// <summary>The transform the target follower chases, or null.</summary>
    public static Transform? GetTarget() =>
        EngineScope.IsLiveHere(_controller) && _controller!.TargetFollower is { IsAlive: true } f ? f.GetTarget() : null;

    /// <summary>The target group that <see cref="GetTarget"/> is, or null.</summary>
    public static TargetGroup? GetTargetGroup() => GetTarget()?.SceneObject.GetComponent<TargetGroup>();

    public static CameraItem? GetActiveCamera() => Controller.ActiveCamera;

    public static CameraItem? FindCameraByType(CameraTypeEnum type) => Controller.FindCameraByType(type);

    public static float GetBlendTime(CameraTypeEnum from, CameraTypeEnum to) => Controller.GetBlendTime(from, to);

    public static float GetBlendTime(EnumCameraType from, EnumCameraType to) => GetBlendTime((CameraTypeEnum)(int)from, (CameraTypeEnum)(int)to);

    /// <summary>Puts the point the cameras follow at the origin at once.</summary>
    public static void ResetCameraPosition() => Controller.ResetCameraPosition();

    public static void ResetCameraPosition(Vector3 pos) => Controller.ResetCameraPosition(pos);

    /// <summary>Forgets the controller and the listeners (tests run many engines one after another).</summary>
    internal static void Reset()
    {
        _controller = null;
        Feedbacks = null;
        OnCameraChanged = null;
        OnCameraBlendEnded = null;
    }
}
