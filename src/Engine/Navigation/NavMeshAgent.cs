using System.Numerics;

namespace Zuq.Engine.Navigation;

public enum NavMeshPathStatus
{
    PathComplete,
    PathPartial,
    PathInvalid,
}

/// <summary>A computed way from one point to another: its corners in order, the first at the start.</summary>
public sealed class NavMeshPath
{
    private Vector3[] _corners = [];

    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>The corners as a new array.</summary>
    public Vector3[] Corners => (Vector3[])_corners.Clone();

    internal ReadOnlySpan<Vector3> CornerSpan => _corners;

    public int GetCornersNonAlloc(Vector3[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        int n = Math.Min(results.Length, _corners.Length);
        Array.Copy(_corners, results, n);
        return n;
    }

    public void ClearCorners()
    {
        _corners = [];
        Status = NavMeshPathStatus.PathInvalid;
    }

    internal void Set(Vector3 from, Vector3 to)
    {
        if (_corners.Length != 2) _corners = new Vector3[2];
        _corners[0] = from;
        _corners[1] = to;
        Status = NavMeshPathStatus.PathComplete;
    }

    internal void CopyFrom(NavMeshPath other)
    {
        _corners = (Vector3[])other._corners.Clone();
        Status = other.Status;
    }
}

/// <summary>Where a point lies on the navigation surface.</summary>
public struct NavMeshHit
{
    public Vector3 Position;
    public float Distance;
    public bool Hit;
}

/// <summary>
/// The walkable surface: the open ground plane, level at the height of whoever walks on it and free of
/// obstacles, so every path is the straight line from start to goal at the walker's height.
/// </summary>
public static class NavMesh
{
    public const int AllAreas = -1;

    /// <summary>The straight path from <paramref name="source"/> to <paramref name="target"/> at the source's height.</summary>
    public static bool CalculatePath(Vector3 source, Vector3 target, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!Finite(source) || !Finite(target))
        {
            path.ClearCorners();
            return false;
        }
        path.Set(source, target with { Y = source.Y });
        return true;
    }

    /// <summary>The surface point nearest to <paramref name="sourcePosition"/>: on the open ground, the point itself.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        if (!Finite(sourcePosition) || !(maxDistance >= 0)) return false;
        hit = new NavMeshHit { Position = sourcePosition, Distance = 0f, Hit = true };
        return true;
    }

    internal static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>Marks an object that walking agents should keep clear of; on the open ground it only carries its switch and size.</summary>
public sealed class NavMeshObstacle : Behaviour
{
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    public bool Carving { get; set; }
}

/// <summary>
/// Walks its object over the ground towards a destination: it speeds up at <see cref="Acceleration"/> to
/// <see cref="Speed"/>, turns at <see cref="AngularSpeed"/> degrees per second (when it updates rotation),
/// brakes so it stops on the goal (with <see cref="AutoBraking"/>) and stands still once within
/// <see cref="StoppingDistance"/>. It moves during its own update each frame. Disabling it drops its path.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    private NavMeshPath _path = new();
    private int _corner;
    private bool _hasPath;
    private Vector3 _destination;
    private Vector3 _velocity;
    private float _speed = 3.5f, _acceleration = 8f, _angularSpeed = 120f, _radius = 0.5f, _stopping;

    public float Speed { get => _speed; set => _speed = NonNegative(value, nameof(Speed)); }
    public float Acceleration { get => _acceleration; set => _acceleration = NonNegative(value, nameof(Acceleration)); }

    /// <summary>Degrees per second.</summary>
    public float AngularSpeed { get => _angularSpeed; set => _angularSpeed = NonNegative(value, nameof(AngularSpeed)); }

    public float Radius { get => _radius; set => _radius = NonNegative(value, nameof(Radius)); }
    public float Height { get; set; } = 2f;
    public float StoppingDistance { get => _stopping; set => _stopping = NonNegative(value, nameof(StoppingDistance)); }
    public bool AutoBraking { get; set; } = true;
    public bool UpdateRotation { get; set; } = true;
    public bool UpdatePosition { get; set; } = true;
    public bool IsStopped { get; set; }

    /// <summary>On the open ground an enabled, active agent always stands on the surface.</summary>
    public bool IsOnNavMesh => IsActiveAndEnabled;

    public bool HasPath => _hasPath;
    public bool PathPending => false;
    public NavMeshPathStatus PathStatus => _hasPath ? _path.Status : NavMeshPathStatus.PathInvalid;

    /// <summary>The path being followed (a copy).</summary>
    public NavMeshPath Path
    {
        get
        {
            var p = new NavMeshPath();
            if (_hasPath) p.CopyFrom(_path);
            return p;
        }
        set => SetPath(value);
    }

    public Vector3 Destination
    {
        get => _hasPath ? _destination : Transform.Position;
        set => SetDestination(value);
    }

    public Vector3 Velocity
    {
        get => _velocity;
        set => _velocity = NavMesh.Finite(value) ? value with { Y = 0 } : Vector3.Zero;
    }

    /// <summary>The velocity the agent wants this frame: full speed towards the next corner, less when braking.</summary>
    public Vector3 DesiredVelocity => _hasPath && !IsStopped ? Desired(Transform.Position) : Vector3.Zero;

    /// <summary>The corner the agent is heading for.</summary>
    public Vector3 SteeringTarget => _hasPath ? _path.CornerSpan[Math.Min(_corner, _path.CornerSpan.Length - 1)] : Transform.Position;

    /// <summary>Distance left along the path (0 without one).</summary>
    public float RemainingDistance => _hasPath ? Remaining(Transform.Position) : 0f;

    public bool SetDestination(Vector3 target)
    {
        if (!RequireOnMesh(nameof(SetDestination))) return false;
        if (!NavMesh.Finite(target)) throw new ArgumentOutOfRangeException(nameof(target), target, "A destination must be finite.");
        NavMesh.CalculatePath(Transform.Position, target, NavMesh.AllAreas, _path);
        _destination = _path.CornerSpan[^1];
        _corner = 1;
        _hasPath = true;
        return true;
    }

    public bool CalculatePath(Vector3 target, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!RequireOnMesh(nameof(CalculatePath))) return false;
        return NavMesh.CalculatePath(Transform.Position, target, NavMesh.AllAreas, path);
    }

    public bool SetPath(NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!RequireOnMesh(nameof(SetPath))) return false;
        if (path.Status == NavMeshPathStatus.PathInvalid || path.CornerSpan.Length == 0)
        {
            ResetPath();
            return false;
        }
        _path.CopyFrom(path);
        _destination = _path.CornerSpan[^1];
        _corner = _path.CornerSpan.Length > 1 ? 1 : 0;
        _hasPath = true;
        return true;
    }

    public void ResetPath()
    {
        _hasPath = false;
        _path.ClearCorners();
    }

    /// <summary>Puts the agent at <paramref name="position"/> at once, stopped; a destination it had is kept.</summary>
    public bool Warp(Vector3 position)
    {
        if (!NavMesh.Finite(position)) return false;
        Transform.Position = position;
        _velocity = Vector3.Zero;
        if (_hasPath && IsOnNavMesh) SetDestination(_destination);
        return true;
    }

    /// <summary>Moves by <paramref name="offset"/> now, beside any path it follows.</summary>
    public void Move(Vector3 offset)
    {
        if (!RequireOnMesh(nameof(Move))) return;
        if (!NavMesh.Finite(offset)) throw new ArgumentOutOfRangeException(nameof(offset), offset, "A move must be finite.");
        Transform.Position += offset with { Y = 0 };
    }

    private bool RequireOnMesh(string what)
    {
        if (IsOnNavMesh) return true;
        EngineLog.LogError($"\"{what}\" can only be called on an active agent that has been placed on a NavMesh.");
        return false;
    }

    private static float NonNegative(float v, string name)
    {
        if (!(v >= 0) || !float.IsFinite(v)) throw new ArgumentOutOfRangeException(name, v, $"{name} must be finite and not negative.");
        return v;
    }

    private float Remaining(Vector3 pos)
    {
        var corners = _path.CornerSpan;
        if (corners.Length == 0) return 0f;
        int i = Math.Min(_corner, corners.Length - 1);
        float d = Flat(corners[i] - pos).Length();
        for (int k = i; k + 1 < corners.Length; k++) d += Flat(corners[k + 1] - corners[k]).Length();
        return d;
    }

    private static Vector3 Flat(Vector3 v) => v with { Y = 0 };

    private Vector3 Desired(Vector3 pos)
    {
        float remaining = Remaining(pos);
        if (remaining <= _stopping) return Vector3.Zero;
        var to = Flat(SteeringTarget - pos);
        float len = to.Length();
        if (len < 1e-6f) return Vector3.Zero;
        float speed = _speed;
        if (AutoBraking && _acceleration > 0)
        {
            // Slow down so the speed reaches zero on the goal.
            float brake = MathF.Sqrt(2f * _acceleration * MathF.Max(0f, remaining - _stopping));
            speed = MathF.Min(speed, brake);
        }
        return to / len * speed;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (!(dt > 0)) return;
        var t = Transform;
        var pos = t.Position;
        var desired = _hasPath && !IsStopped ? Desired(pos) : Vector3.Zero;
        _velocity = MoveTowards(_velocity, desired, _acceleration * dt);
        var step = _velocity * dt;

        if (_hasPath)
        {
            // Reaching a corner within the step carries on to the next one; at the goal the agent halts there.
            var corners = _path.CornerSpan;
            var target = corners[Math.Min(_corner, corners.Length - 1)];
            var to = Flat(target - pos);
            if (step.LengthSquared() >= to.LengthSquared() && to.LengthSquared() > 0)
            {
                step = to;
                if (_corner < corners.Length - 1) _corner++;
                else if (AutoBraking) _velocity = Vector3.Zero;
            }
        }

        var next = pos + step;
        if (UpdatePosition && step != Vector3.Zero) t.Position = next;
        if (UpdateRotation && _angularSpeed > 0 && _velocity.LengthSquared() > 1e-8f)
        {
            var look = Rotations.LookRotation(Vector3.Normalize(Flat(_velocity)));
            t.Rotation = Rotations.RotateTowards(t.Rotation, look, _angularSpeed * dt);
        }
    }

    private static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float len = d.Length();
        if (len <= maxDelta || len < 1e-9f) return target;
        return current + d / len * maxDelta;
    }

    // Taken off the surface, an agent forgets its way: switched on again it stands until given a new one.
    protected override void OnDisable()
    {
        _velocity = Vector3.Zero;
        ResetPath();
    }

    internal override void ResetCopiedState()
    {
        base.ResetCopiedState();
        // A copy walks its own path: it keeps the original's destination, not its path object.
        var path = new NavMeshPath();
        if (_hasPath) path.CopyFrom(_path);
        _path = path;
        _velocity = Vector3.Zero;
    }
}
