using System.Numerics;
using Ormsand.Logs;
using Zuq.Engine;
using Zuq.Engine.Tweens;

namespace Ormsand.Zuq.Core;

public enum LootJumpType
{
    None = 0,
    HalfJump = 1,
    Jump = 2,
    JumpOnGround = 3,
    JumpSingle = 4,
}

/// <summary>
/// A pickable loot object: it spins, drops with a small jump, waits, flies to a target in the world or to a
/// point of the user interface, and is taken when the flight ends. A touch by the player redirects the
/// flight to the player.
/// </summary>
public abstract class LootBase : Behaviour, ITriggerEnterHandler
{
    public enum MoveTargetType
    {
        World = 0,
        UI = 1,
    }

    public const string GroundLayerName = "Ground";

    public Transform? Target { get; set; }
    public Vector3 TargetOffset { get; set; }
    public MoveTargetType TargetType { get; set; } = MoveTargetType.World;
    public LootJumpType JumpType { get; set; } = LootJumpType.None;
    public Vector3 RotationAxis { get; set; } = new(0, 1, 0);
    /// <summary>Degrees per second of the spin.</summary>
    protected float RotationSpeed { get; set; } = 180f;
    public bool AutoMove { get; set; } = true;
    public float DropDelay { get; set; }
    public bool IsTouched { get; private set; }
    public bool DropOnStart = true;
    public bool MoveToPicker = true;
    public bool DestroyOnTake { get; set; } = true;
    public Vector3 MoveOffset { get; set; }

    public Transform? _view;
    public float _jumpDuration = 1f;
    public float _halfJumpDuration = 0.5f;
    public Vector2 _jumpRadius = new(0.9f, 1.5f);
    public Vector2 _jumpEndHeight = new(0.9f, 1.5f);
    public Vector2 _jumpPower = new(1.2f, 1.4f);
    public float _waitDuration = 1f;
    public float _moveDuration = 1f;
    public Ease _worldMoveEase = Ease.Linear;
    public Ease _uiMoveEase = Ease.InQuad;
    public SceneObject? _destroyFx;

    protected Vector3 _startPos;
    // Handles: the engine recycles a tween once it is over.
    protected TweenHandle _dropSequence;
    protected TweenHandle _moveSequence;
    protected TweenHandle _rotateTween;

    public event Action? OnTaken;
    public event Action? OnMoveStarted;
    public event Action? OnPlayerTouched;
    public event Action? OnDropFinished;

    public Vector2 JumpPowerRange { get => _jumpPower; set => _jumpPower = value; }
    public bool OnGround => JumpType == LootJumpType.JumpOnGround;
    public SceneObject? View => _view is { IsAlive: true } v ? v.SceneObject : null;

    // ---- Start ----

    protected override void Start()
    {
        Transform.LocalRotation = Rotations.AngleAxis(Rng.Range(0, 360), RotationAxis);
        StartRotating();
        if (DropOnStart) Drop();
    }

    /// <summary>The endless spin of the view about <see cref="RotationAxis"/>; the view's rotation is reset when it stops.</summary>
    public void StartRotating()
    {
        if (_view is not { IsAlive: true } view || RotationSpeed <= 0f) return;
        var euler = PositiveAngles(Rotations.ToEuler(Rotations.AngleAxis(359.9f, RotationAxis)));
        var spin = view.DoRotate(euler, 360f / RotationSpeed, RotateMode.WorldAxisAdd)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Restart)
            .OnKill(() => { if (view.IsAlive) view.LocalRotation = Quaternion.Identity; });
        spin.Play();
        _rotateTween = spin;
    }

    private static Vector3 PositiveAngles(Vector3 e) => new(Positive(e.X), Positive(e.Y), Positive(e.Z));

    private static float Positive(float degrees)
    {
        float d = degrees % 360f;
        return d < 0f ? d + 360f : d;
    }

    // ---- Drop ----

    /// <summary>Waits <see cref="DropDelay"/>, jumps as <see cref="JumpType"/> says, then (with <see cref="AutoMove"/>) waits and flies.</summary>
    public void Drop()
    {
        var type = JumpType;
        if (type is < LootJumpType.None or > LootJumpType.JumpSingle)
            throw new ArgumentOutOfRangeException(nameof(JumpType), type, "unknown loot jump type");
        _startPos = Transform.Position;
        var drop = Tweening.Sequence();
        _dropSequence = drop;
        drop.AppendInterval(DropDelay);
        switch (type)
        {
            case LootJumpType.HalfJump:
                drop.Append(GetHalfJumpTowards(JumpTranslation()));
                break;
            case LootJumpType.JumpSingle:
                drop.Append(GetSingleJumpTowards(JumpTranslation()));
                break;
            case LootJumpType.Jump:
            case LootJumpType.JumpOnGround:
                AlignView();
                drop.Append(GetJumpTowards(JumpTranslation()));
                break;
        }
        drop.AppendCallback(() => OnDropFinished?.Invoke());
        if (AutoMove)
        {
            var flight = BuildMoveSequence();
            drop.AppendInterval(Rng.Range(0.5f * _waitDuration, 1.5f * _waitDuration));
            drop.Append(flight);
        }
        drop.Play();
    }

    /// <summary>Where the jump of the drop goes: a random direction on the ground, a random distance and (off the ground) a lift.</summary>
    private Vector3 JumpTranslation()
    {
        var d = GetJumpDirection();
        float r = Rng.Range(_jumpRadius.X, _jumpRadius.Y);
        var translation = d * r;
        if (JumpType != LootJumpType.JumpOnGround) translation += new Vector3(0, Rng.Range(_jumpEndHeight.X, _jumpEndHeight.Y), 0);
        return translation;
    }

    /// <summary>A random point inside the unit circle, laid on the ground plane.</summary>
    protected virtual Vector3 GetJumpDirection()
    {
        var c = Rng.InsideUnitCircle;
        return new Vector3(c.X, 0, c.Y);
    }

    private float JumpPower() => Rng.Range(_jumpPower.X, _jumpPower.Y);

    /// <summary>Two hops, the first two thirds of the way: the loot lands, bounces once and settles.</summary>
    public Sequence GetJumpTowards(Vector3 translation)
    {
        var p = Transform.Position;
        var mid = p + 0.67f * translation;
        var end = p + translation;
        if (OnGround)
        {
            mid = GroundBelow(mid);
            end = GroundBelow(end);
        }
        float power = JumpPower();
        return Tweening.Sequence()
            .Append(Transform.DoJump(mid, 0.67f * power, 1, 0.67f * _jumpDuration).SetEase(Ease.Linear))
            .Append(Transform.DoJump(end, 0.33f * power, 1, 0.33f * _jumpDuration).SetEase(Ease.Linear));
    }

    /// <summary>Up by the jump power (easing out) and across by the translation at once.</summary>
    public Sequence GetHalfJumpTowards(Vector3 translation)
    {
        float power = JumpPower();
        return Tweening.Sequence()
            .Append(Transform.DoBlendableLocalMoveBy(new Vector3(0, power, 0), _halfJumpDuration).SetEase(Ease.OutQuad))
            .Join(Transform.DoBlendableLocalMoveBy(translation, _halfJumpDuration).SetEase(Ease.Linear));
    }

    public Sequence GetSingleJumpTowards(Vector3 translation)
    {
        float power = JumpPower();
        return Tweening.Sequence()
            .Append(Transform.DoJump(Transform.Position + translation, power, 1, _jumpDuration).SetEase(Ease.Linear));
    }

    public void JumpTowards(Vector3 translation)
    {
        if (IsTouched) return;
        GetJumpTowards(translation).Play();
    }

    /// <summary>The point on the "Ground" layer straight below <paramref name="point"/>, or the point itself.</summary>
    private static Vector3 GroundBelow(Vector3 point)
    {
        int layer = Layers.NameToLayer(GroundLayerName);
        if (layer < 0) return point;
        return global::Zuq.Engine.Physics.Raycast(point + Vectors.Up, Vectors.Down, out var hit, float.PositiveInfinity, 1 << layer) ? hit.Point : point;
    }

    /// <summary>Stands the view on the loot's origin: its bottom where the loot lands.</summary>
    private void AlignView()
    {
        if (_view is not { IsAlive: true } view) return;
        float height = view.SceneObject.GetComponent<Collider>() is { } c ? c.Bounds.Size.Y * 0.5f
            : view.SceneObject.GetComponent<Renderer>() is { } r ? r.WorldBounds.Size.Y * 0.5f
            : 0f;
        var lp = view.LocalPosition;
        view.LocalPosition = new Vector3(lp.X, height, lp.Z);
    }

    // ---- Flight ----

    /// <summary>Starts the flight to <see cref="Target"/>; the flight is built once and a second call while it plays does nothing.</summary>
    public void MoveToTarget()
    {
        if (Target is null)
        {
            Log.Warn("Target is not set up");
            return;
        }
        if (!_moveSequence.IsSet) BuildMoveSequence();
        if (_moveSequence.IsActive && !_moveSequence.IsPlaying) _moveSequence.Play();
    }

    private Sequence BuildMoveSequence()
    {
        var ease = TargetType switch
        {
            MoveTargetType.UI => _uiMoveEase,
            MoveTargetType.World => _worldMoveEase,
            _ => throw new ArgumentOutOfRangeException(nameof(TargetType), TargetType, "TargetType"),
        };
        var flight = Tweening.Sequence().Paused();
        flight.AppendCallback(StartFlight);
        flight.Append(Tweening.To(Place, 0f, 1f, _moveDuration).SetEase(ease));
        if (_view is { IsAlive: true } view) flight.Join(view.DoLocalMoveY(0f, 0.5f * _moveDuration));
        flight.AppendCallback(OnTake);
        _moveSequence = flight;
        return flight;
    }

    private void StartFlight()
    {
        if (!AutoMove) _dropSequence.Kill();
        _startPos = Transform.Position;
        OnMoveStarted?.Invoke();
        if (TargetType == MoveTargetType.UI && _view is { IsAlive: true } view)
            foreach (var r in view.SceneObject.GetComponentsInChildren<Renderer>())
                r.ShadowBlob = false;
    }

    /// <summary>The target point with the offset turned into the target's frame (rotation and scale undone).</summary>
    private Vector3 TargetPoint(Transform target) => target.Position + target.InverseTransformVector(TargetOffset);

    private void Place(float t)
    {
        if (Target is not { IsAlive: true } target) return;
        t = Mathf.Clamp01(t);
        if (TargetType == MoveTargetType.World)
        {
            var goal = target.Position + MoveOffset + target.InverseTransformVector(TargetOffset);
            Transform.Position = _startPos + t * (goal - _startPos);
            return;
        }
        // To a point of the interface: keep the depth the loot had in front of the camera, move across the screen.
        var cam = CameraManager.Main ?? Camera.Main;
        if (cam is null) return;
        var from = cam.ViewportToWorldPoint(cam.WorldToViewportPoint(_startPos));
        var v = cam.WorldToViewportPoint(TargetPoint(target));
        float depth = Vector3.Transform(_startPos, cam.WorldToCameraMatrix).Z;
        var to = cam.ViewportToWorldPoint(new Vector3(v.X, v.Y, depth));
        Transform.Position = from + t * (to - from);
    }

    // ---- Pick-up and taking ----

    void ITriggerEnterHandler.OnTriggerEnter(Collider other) => OnTriggerEnter(other);

    /// <summary>A collider entered the loot's trigger: the player picks the loot up.</summary>
    protected virtual void OnTriggerEnter(Collider other)
    {
        if (IsTouched || !other.SceneObject.CompareTag(Tags.Player)) return;
        PickUp(other);
    }

    private void PickUp(Collider other)
    {
        if (MoveToPicker)
        {
            TargetType = MoveTargetType.World;
            Target = (other.AttachedRigidbody?.Transform) ?? other.Transform;
            TargetOffset = other.Bounds.Center - other.Transform.Position;
        }
        OnPlayerTouched?.Invoke();
        MoveToTarget();
        IsTouched = true;
    }

    /// <summary>The flight has arrived: the spin stops, the loot goes (at the end of the frame) and its effect plays.</summary>
    protected virtual void OnTake()
    {
        _rotateTween.Kill();
        if (DestroyOnTake) SceneObject.Destroy(SceneObject);
        if (_destroyFx is not null)
        {
            // The effect's burst on enable is its play.
            SceneObject.Instantiate(_destroyFx, Transform.Position + new Vector3(0, 0.3f, 0), Quaternion.Identity);
        }
        OnTaken?.Invoke();
    }

    protected override void OnDestroy()
    {
        _rotateTween.Kill();
        _moveSequence.Kill();
        _dropSequence.Kill();
    }
}
