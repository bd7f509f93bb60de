using System.Collections;
using System.Numerics;
using Zuq.Engine;
using Zuq.Engine.CameraRig;

namespace Ormsand.Zuq.Core;

/// <summary>
/// The rig's scene component, made once from the controller template and kept across scene loads. It holds
/// the typed virtual cameras, makes one of them live at a time, points them all at the target follower, and
/// tells listeners when the live camera changes and when the blend to it has ended.
/// </summary>
public sealed class CameraController : Behaviour
{
    public event Action? OnCameraChanged;
    public event Action? OnCameraBlendEnded;

    public Camera? Main { get; private set; }
    public CameraItem? ActiveCamera { get; private set; }

    public CameraItem[] _cameras = [];
    public Camera? _uiCamera;
    private CameraBrain? _brain;
    private Camera[] _mainChildCameras = [];
    private TargetGroup? _targetGroup;
    public CameraTargetFollower? TargetFollower { get; private set; }
    public CameraItem[] _switchCameras = [];
    private int _activeSwitchCamera;

    public const string TargetGroupName = "TargetGroup";

    /// <summary>Takes the engine's main camera, the cameras below it that copy its lens, and its brain.</summary>
    public void Init()
    {
        Main = Camera.Main ?? throw new NullReferenceException("MainCamera is null");
        _mainChildCameras = Main.SceneObject.GetComponentsInChildren<Camera>();
        _brain = Main.GetComponent<CameraBrain>();
    }

    protected override void Start()
    {
        foreach (var item in _cameras)
            if (item?.camera is null) throw new NullReferenceException();
        LinkUiCamera();
        if (_brain is not null)
        {
            _brain.CameraActivated -= OnBrainCameraActivated;
            _brain.CameraActivated += OnBrainCameraActivated;
        }
        TargetFollower = CameraTargetFollower.CreateTarget();
        SetFollowTarget(TargetFollower.Transform, reenable: true);
        SetLookTarget(TargetFollower.Transform, reenable: true);
        if (_cameras.Length > 0) SetActive(_cameras[0]);
    }

    /// <summary>The screen canvas is drawn with the rig's UI camera (when the windows are up).</summary>
    private void LinkUiCamera()
    {
        if (UI.IsInitialised) UI.Canvas.WorldCamera = _uiCamera;
    }

    protected override void OnDestroy()
    {
        if (_brain is not null) _brain.CameraActivated -= OnBrainCameraActivated;
    }

    protected override void LateUpdate()
    {
        // Cameras stacked under the main one draw through its lens.
        if (Main is not { IsAlive: true } main) return;
        foreach (var c in _mainChildCameras)
        {
            if (!c.IsAlive) continue;
            c.Orthographic = main.Orthographic;
            c.OrthographicSize = main.OrthographicSize;
            c.FieldOfView = main.FieldOfView;
        }
    }

    // ---- Activation ----

    /// <summary>Makes the first camera of <paramref name="type"/> the only typed camera switched on.</summary>
    public void SetActive(CameraTypeEnum type)
    {
        // A failed activation leaves the screen on the camera it had.
        var item = FindCameraByType(type) ?? throw new InvalidOperationException($"Cant find camera with type {type}");
        SetActive(item);
    }

    /// <summary>Switches every typed camera off, then <paramref name="item"/>'s camera on.</summary>
    public void SetActive(CameraItem item)
    {
        if (item?.camera is not { } camera) throw new NullReferenceException("the camera item has no virtual camera");
        foreach (var c in _cameras)
            if (c?.camera is { IsAlive: true } vc) vc.SceneObject.SetActive(false);
        camera.SceneObject.SetActive(true);
        ActiveCamera = item;
    }

    /// <summary>The first item of <paramref name="type"/> in the typed cameras, or null.</summary>
    public CameraItem? FindCameraByType(CameraTypeEnum type)
    {
        foreach (var c in _cameras)
            if (c is not null && c.type == type) return c;
        return null;
    }

    /// <summary>Makes the next switch camera live, wrapping after the last.</summary>
    public void ChangeSwitchCamera()
    {
        if (_switchCameras.Length == 0) return;
        _activeSwitchCamera = (_activeSwitchCamera + 1) % _switchCameras.Length;
        SetActive(_switchCameras[_activeSwitchCamera]);
    }

    public void SetSwitchCamera(int index)
    {
        if (index < 0 || index >= _switchCameras.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"there are {_switchCameras.Length} switch cameras");
        _activeSwitchCamera = index;
        SetActive(_switchCameras[index]);
    }

    // ---- Targets ----

    private CameraTargetFollower Follower =>
        TargetFollower is { IsAlive: true } f ? f : throw new InvalidOperationException("the camera target follower does not exist: the camera controller has not started");

    public void SetTarget(Transform? target, bool instant = false, NullableVector3? overwrites = null) =>
        Follower.SetTarget(target, instant, overwrites);

    public void SetTarget(Transform[] targetsTransforms, CameraGroupTargetParameters[]? parameters = null, bool instant = false, NullableVector3? overwrites = null) =>
        SetTarget(BuildGroup(targetsTransforms, parameters).Transform, instant, overwrites);

    public void SetFollowTarget(Transform? target, bool reenable = true) => StartRoutine(AssignTargets(target, reenable, follow: true));

    public void SetFollowTarget(Transform[] targetsTransforms, CameraGroupTargetParameters[]? parameters = null, bool reenable = true) =>
        SetFollowTarget(BuildGroup(targetsTransforms, parameters).Transform, reenable);

    public void SetLookTarget(Transform? target, bool reenable = true) => StartRoutine(AssignTargets(target, reenable, follow: false));

    public void SetLookTarget(Transform[] targetsTransforms, CameraGroupTargetParameters[]? parameters = null, bool reenable = true) =>
        SetLookTarget(BuildGroup(targetsTransforms, parameters).Transform, reenable);

    /// <summary>
    /// Gives every typed camera its follow (or look-at) target one frame later. With <paramref name="reenable"/>
    /// the cameras are switched off meanwhile, so the brain cuts to the new framing rather than sweeping to it.
    /// </summary>
    private IEnumerator AssignTargets(Transform? target, bool reenable, bool follow)
    {
        if (reenable)
            foreach (var c in _cameras)
                if (c?.camera is { IsAlive: true } vc) vc.Enabled = false;
        yield return null;
        foreach (var c in _cameras)
        {
            if (c?.camera is not { IsAlive: true } vc) continue;
            if (follow) vc.Follow = target;
            else vc.LookAt = target;
            if (reenable) vc.Enabled = true;
        }
    }

    /// <summary>The controller's one target group (made on first use), holding exactly the given transforms.</summary>
    private TargetGroup BuildGroup(Transform[] targetsTransforms, CameraGroupTargetParameters[]? parameters)
    {
        ArgumentNullException.ThrowIfNull(targetsTransforms);
        if (_targetGroup is not { IsAlive: true })
        {
            var obj = new SceneObject(TargetGroupName, Transform);
            _targetGroup = obj.AddComponent<TargetGroup>();
        }
        // The member list is replaced first: a failed call leaves the group with empty members, no old ones.
        int n = targetsTransforms.Length;
        var members = new List<TargetGroup.Target>(n);
        for (int i = 0; i < n; i++) members.Add(new TargetGroup.Target { Weight = 0f, Radius = 0f });
        _targetGroup.Targets = members;
        if (parameters is null)
        {
            parameters = new CameraGroupTargetParameters[n];
            for (int i = 0; i < n; i++) parameters[i] = new CameraGroupTargetParameters();
        }
        else if (parameters.Length < n)
            throw new ArgumentException("Parameters array length less then elements count");
        for (int i = 0; i < n; i++)
        {
            var m = members[i];
            m.Transform = targetsTransforms[i];
            m.Weight = parameters[i].Weight;
            m.Radius = parameters[i].Radius;
        }
        return _targetGroup;
    }

    /// <summary>Puts the target follower at <paramref name="pos"/> at once.</summary>
    public void ResetCameraPosition(Vector3 pos = default)
    {
        if (TargetFollower is { IsAlive: true } f) f.Transform.Position = pos;
    }

    // ---- Blends ----

    /// <summary>Seconds of the custom blend from the first camera of <paramref name="from"/> to the first of <paramref name="to"/>; 0 for a cut.</summary>
    public float GetBlendTime(CameraTypeEnum from, CameraTypeEnum to)
    {
        var a = FindCameraByType(from)?.camera;
        var b = FindCameraByType(to)?.camera;
        var brain = Main is { IsAlive: true } m ? m.GetComponent<CameraBrain>() : _brain;
        if (a is null || b is null || brain is null) return 0f;
        return brain.CustomBlends.GetBlend(a.Name, b.Name, BlendDefinition.Cut).BlendTime;
    }

    private void OnBrainCameraActivated(VirtualCamera live, VirtualCamera? previous)
    {
        OnCameraChanged?.Invoke();
        float duration = _brain?.ActiveBlend?.Duration ?? 0f;
        StartRoutine(RaiseBlendEnded(duration));
    }

    private IEnumerator RaiseBlendEnded(float duration)
    {
        yield return new WaitForSecondsRealtime(duration);
        OnCameraBlendEnded?.Invoke();
    }
}
