using System.Numerics;
using Zuq.Engine;
using Zuq.Engine.CameraRig;

namespace Ormsand.Zuq.Core;

/// <summary>
/// Keeps one property of a virtual camera right for the screen's shape, against the reference resolution
/// the framing was made for. Sits on the virtual camera's object.
/// </summary>
public abstract class BaseCameraCorrector : Behaviour
{
    protected Camera? _camera;
    protected VirtualCamera? _virtualCamera;
    protected Vector2 _defaultResolution;

    public Camera? Camera => _camera;
    public VirtualCamera? VirtualCamera => _virtualCamera;
    public Vector2 DefaultResolution => _defaultResolution;
    /// <summary>Reference width over reference height.</summary>
    public float DefaultRatio => _defaultResolution.X / _defaultResolution.Y;

    public void Init(Camera camera, Vector2 defaultResolution)
    {
        _camera = camera;
        _defaultResolution = defaultResolution;
        _virtualCamera = GetComponent<VirtualCamera>();
        OnInit();
    }

    protected virtual void OnInit() { }

    /// <summary>Brings the property in line with the camera's current aspect; 0 keeps the width, 1 the height.</summary>
    public abstract void SyncCameraProperty(float widthOrHeight);

    /// <summary>The engine camera's width over height.</summary>
    protected float CameraAspect => _camera?.Aspect ?? DefaultRatio;
}

/// <summary>What the field-of-view corrector remembers of its camera.</summary>
[Serializable]
public sealed class FovCorrector
{
    public float _defaultFov;
    public VirtualCamera? _virtualCamera;
}

/// <summary>
/// Keeps the horizontal extent of the reference screen (widthOrHeight 0) or the template's vertical field of
/// view (1), or a blend of the two, by changing the virtual camera's field of view.
/// </summary>
public sealed class CameraFovCorrector : BaseCameraCorrector
{
    private const float Deg2Rad = MathF.PI / 180f;
    private const float Rad2Deg = 180f / MathF.PI;

    public FovCorrector _data = new();

    protected override void OnInit()
    {
        // A record of its own: a copy of a template would otherwise share the template's.
        _data = new FovCorrector { _virtualCamera = _virtualCamera, _defaultFov = _virtualCamera?.Lens.FieldOfView ?? 0f };
    }

    public override void SyncCameraProperty(float widthOrHeight)
    {
        if (_virtualCamera is not { IsAlive: true } vc) return;
        float f = _data._defaultFov;
        float halfH = MathF.Atan(MathF.Tan(f * Deg2Rad * 0.5f) / (1f / DefaultRatio));
        float h = 2f * halfH * Rad2Deg;
        float v = CalculateVerticalFov(h, CameraAspect);
        float k = widthOrHeight < 0 ? 0f : MathF.Min(widthOrHeight, 1f);
        vc.Lens = vc.Lens with { FieldOfView = v + k * (f - v) };
    }

    /// <summary>The vertical field of view that shows a horizontal one of <paramref name="hFovInDeg"/> at the aspect.</summary>
    public static float CalculateVerticalFov(float hFovInDeg, float aspectRatio) =>
        2f * MathF.Atan(MathF.Tan(hFovInDeg * Deg2Rad * 0.5f) / aspectRatio) * Rad2Deg;
}

/// <summary>Moves a framing camera nearer on wider screens and farther on narrower ones, in proportion to the aspect.</summary>
public sealed class CameraDistanceCorrector : BaseCameraCorrector
{
    private FramingBody? _framingTransposer;
    private float _defaultDistance;
    private float _coefficient;

    /// <summary>The last factor applied to the template's distance.</summary>
    public float Coefficient => _coefficient;

    protected override void OnInit()
    {
        _framingTransposer = _virtualCamera?.GetFramingBody();
        if (_framingTransposer is not null) _defaultDistance = _framingTransposer.CameraDistance;
    }

    /// <summary>Scales the distance whatever the argument; a camera without a framing body has none to scale.</summary>
    public override void SyncCameraProperty(float widthOrHeight)
    {
        _coefficient = DefaultRatio / CameraAspect;
        if (_framingTransposer is not null) _framingTransposer.CameraDistance = _coefficient * _defaultDistance;
    }
}

/// <summary>
/// Sits on the engine camera and runs the correctors of the rig around it (its parent and everything below,
/// inactive included) when it is enabled, whenever the camera's drawing area changes size, and every frame
/// while debugging a layout. A window opened at a size and a window resized to it frame alike: both come
/// here with the same size. Screens up to the reference's width for their height take the template's blend
/// (<see cref="_widthOrHeight"/>: 0 keeps the reference's width, so a narrow phone still shows the whole
/// course across); wider ones keep the height, so a landscape window shows more to the sides instead of
/// zooming in on the character.
/// </summary>
public sealed class CamerasResolutionCorrector : Behaviour
{
    public Vector2 _defaultResolution = new(360, 640);
    public float _widthOrHeight;
    public bool _debug;
    private BaseCameraCorrector[] _correctors = [];
    private Camera? _camera;
    private int _syncedWidth = -1, _syncedHeight = -1;

    public IReadOnlyList<BaseCameraCorrector> Correctors => _correctors;

    protected override void Awake()
    {
        // Without a camera of its own there is no screen shape to correct for.
        _camera = GetComponent<Camera>();
        var parent = Transform.Parent;
        if (_camera is null || parent is null) return;
        _correctors = parent.SceneObject.GetComponentsInChildren<BaseCameraCorrector>(includeInactive: true);
        foreach (var c in _correctors) c.Init(_camera, _defaultResolution);
    }

    protected override void OnEnable() => Sync();

    protected override void Update()
    {
        if (_debug || (_camera is { } c && (c.PixelWidth != _syncedWidth || c.PixelHeight != _syncedHeight))) Sync();
    }

    /// <summary>The blend the correctors get on a screen of <paramref name="aspect"/> (width over height).</summary>
    public float WidthOrHeightFor(float aspect) =>
        aspect > _defaultResolution.X / _defaultResolution.Y ? 1f : _widthOrHeight;

    private void Sync()
    {
        if (_camera is null) return;
        _syncedWidth = _camera.PixelWidth;
        _syncedHeight = _camera.PixelHeight;
        float widthOrHeight = WidthOrHeightFor(_camera.Aspect);
        foreach (var c in _correctors)
            if (c.IsAlive) c.SyncCameraProperty(widthOrHeight);
    }
}
