using System.Numerics;
using Zuq.Engine;

namespace Ormsand.Zuq.Core;

/// <summary>
/// The point every typed camera follows and looks at: it chases its target at a capped speed and turns to
/// face the target's forward direction, so a jumping character does not jerk the cameras around. Axes set
/// in the overwrites are held at their value whatever the target does.
/// </summary>
public sealed class CameraTargetFollower : Behaviour
{
    public const string ObjectName = "TargetFollow";

    /// <summary>Units per second the point may travel, and the rate at which it turns.</summary>
    private const float Speed = 30f;

    private Transform? _targetTransform;
    private bool _isFollow;
    private NullableVector3 _overwrites = new();

    /// <summary>A new root object "TargetFollow" in the active scene carrying a new follower.</summary>
    public static CameraTargetFollower CreateTarget() => new SceneObject(ObjectName).AddComponent<CameraTargetFollower>();

    public void SetTarget(Transform? target, bool instantTransition, NullableVector3? overwrites)
    {
        _targetTransform = target;
        if (instantTransition && target is { IsAlive: true })
            Transform.SetPositionAndRotation(target.Position, FacingOf(target));
        if (overwrites is not null) _overwrites = overwrites;
        _isFollow = true;
    }

    /// <summary>The transform being chased, or null.</summary>
    public Transform? GetTarget() => _targetTransform is { IsAlive: true } t ? t : null;

    public void ResetTarget()
    {
        _targetTransform = null;
        _overwrites = new NullableVector3();
        _isFollow = false;
    }

    private static Quaternion FacingOf(Transform target) => Rotations.LookRotation(target.Forward, Vectors.Up);

    protected override void Update()
    {
        if (!_isFollow || _targetTransform is not { IsAlive: true } target) return;
        var goal = _overwrites.Apply(target.Position);
        float step = Time.DeltaTime * Speed;
        var t = Transform;
        var position = Vectors.MoveTowards(t.Position, goal, step);
        var rotation = Rotations.Lerp(t.Rotation, FacingOf(target), Mathf.Clamp01(step));
        t.SetPositionAndRotation(position, rotation);
    }
}
