using System.Numerics;
using Zuq.Engine;
using Zuq.Engine.Tweens;
using Zuq.Engine.UI;

namespace Ormsand.Zuq.Core;

/// <summary>When a followed position is refreshed.</summary>
public enum UpdateMode
{
    UPDATE = 0,
    LATE_UPDATE = 1,
    FIXED_UPDATE = 2,
}

/// <summary>Keeps a UI element over a point of the 3D world: a target's position plus an offset in the target's own frame.</summary>
public sealed class AnchorToTarget : Behaviour
{
    public UpdateMode _updateMode;
    public Vector3 _anchorOffset;
    public Vector3 _worldLocalOffset;
    public Transform? _target;
    private RectTransform? _rectTransform;

    protected override void Start() => _rectTransform = Transform as RectTransform;

    public void SetTarget(Transform target, bool needUpdate = true)
    {
        _target = target;
        if (needUpdate) Refresh();
    }

    protected override void Update()
    {
        if (_updateMode == UpdateMode.UPDATE) Refresh();
    }

    protected override void LateUpdate()
    {
        if (_updateMode == UpdateMode.LATE_UPDATE) Refresh();
    }

    protected override void FixedUpdate()
    {
        if (_updateMode == UpdateMode.FIXED_UPDATE) Refresh();
    }

    private void Refresh()
    {
        if (_target is null || !_target.SceneObject.IsAlive) return;
        var rt = _rectTransform ?? Transform as RectTransform
            ?? throw new InvalidOperationException($"'{Name}' is not a UI element: AnchorToTarget needs a rectangle transform");
        var world = _target.Position + Vector3.Transform(_worldLocalOffset, _target.Rotation);
        var canvasPoint = UI.Canvas.WorldToCanvasPosition(world);
        rt.AnchoredPosition = new Vector2(canvasPoint.X + _anchorOffset.X, canvasPoint.Y + _anchorOffset.Y);
    }
}

/// <summary>
/// Fits a UI panel to the part of the screen not covered by notches or rounded corners. On the
/// desktop the safe area is the whole window.
/// </summary>
public sealed class SafeArea : Behaviour
{
    public RectTransform? Panel;
    public Rect LastSafeArea;

    protected override void Awake() => Panel = Transform as RectTransform;

    protected override void Start() => Refresh();

    public void Refresh()
    {
        var r = GetSafeArea();
        if (r.X != LastSafeArea.X || r.Y != LastSafeArea.Y || r.Width != LastSafeArea.Width || r.Height != LastSafeArea.Height)
            ApplySafeArea(r);
    }

    public Rect GetSafeArea()
    {
        var (w, h) = ScreenSize();
        return new Rect(0, 0, w, h);
    }

    public void ApplySafeArea(Rect r)
    {
        LastSafeArea = r;
        if (Panel is null) return;
        var (w, h) = ScreenSize();
        if (w <= 0 || h <= 0) return;
        Panel.AnchorMin = new Vector2(r.X / w, r.Y / h);
        Panel.AnchorMax = new Vector2((r.X + r.Width) / w, (r.Y + r.Height) / h);
    }

    private static (float Width, float Height) ScreenSize()
    {
        var renderer = (EngineHost.Current ?? throw new InvalidOperationException("No engine is running")).Backend.Renderer;
        return (renderer.Width, renderer.Height);
    }
}

/// <summary>Makes an element pulse in size for ever, resting <see cref="scaleDelay"/> seconds before each pulse.</summary>
public sealed class UiEffectPulse : Behaviour
{
    public float scaleSize = 1.1f;
    public float scaleTime = 1f;
    public float scaleDelay;
    public Ease easing = Ease.Linear;
    private TweenHandle _sequence;

    protected override void Start()
    {
        float half = scaleTime / 2f;
        _sequence = Tweening.Sequence()
            .AppendInterval(scaleDelay)
            .Append(Transform.DoScale(new Vector3(scaleSize), half))
            .Append(Transform.DoScale(Vector3.One, half))
            .SetEase(easing)
            .SetLoops(-1, LoopType.Restart)
            .SetAutoKill(false)
            .SetLink(SceneObject);
    }

    protected override void OnDestroy() => _sequence.Kill();
}

/// <summary>Makes an element spin about its z axis for ever, resting <see cref="loopDelay"/> seconds before each turn.</summary>
public sealed class UiEffectRotate : Behaviour
{
    public float loopTime = 1f;
    public float loopDelay;
    public Ease easing = Ease.Linear;
    private TweenHandle _sequence;

    protected override void Start()
    {
        _sequence = Tweening.Sequence()
            .AppendInterval(loopDelay)
            .Append(Transform.DoLocalRotate(new Vector3(0, 0, 360), loopTime, RotateMode.FastBeyond360))
            .SetEase(easing)
            .SetLoops(-1, LoopType.Restart)
            .SetAutoKill(false)
            .SetLink(SceneObject);
    }

    protected override void OnDestroy() => _sequence.Kill();
}
