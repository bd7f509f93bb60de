using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Zuq.Engine.PhysicsCore;

/// <summary>
/// One collision shape fixed to a <see cref="PhysicsBody"/>: a box, sphere or capsule at a pose relative to
/// the body's origin, with its sizes already in world units. It may be a trigger (reports overlaps, never
/// pushes), be disabled (ignored by contacts, triggers and queries) and sits on one of 32 layers.
/// </summary>
public sealed class PhysicsCollider
{
    private static long s_nextId;

    private RigidBodyShape _shape;
    private RigidBodyShape _inner;
    private Vector3 _size = Vector3.One;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private bool _enabled = true;
    private bool _isTrigger;
    private int _layer;

    internal PhysicsCollider(PhysicsBody body, ColliderShape kind)
    {
        Body = body;
        Kind = kind;
        Id = Interlocked.Increment(ref s_nextId);
        _inner = CreateInner();
        _shape = _inner;
    }

    /// <summary>Creation order across the process; pairs are reported in the order of these ids.</summary>
    public long Id { get; }
    public PhysicsBody Body { get; }
    public ColliderShape Kind { get; }
    public PhysicsWorld World => Body.World;

    /// <summary>What the collider stands for (the engine component); the world never reads it.</summary>
    public object? Owner { get; set; }

    /// <summary>False once removed from its body.</summary>
    public bool IsAlive { get; private set; } = true;

    internal RigidBodyShape Shape => _shape;
    internal ulong ShapeId => _shape.ShapeId;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // Contacts already cached would keep pushing for a while: drop them so a disabled collider
            // stops acting in the very next step.
            if (!value && IsAlive) Body.JBody.ClearContactCache();
            Body.Wake();
        }
    }

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            if (value && IsAlive) Body.JBody.ClearContactCache();
            Body.Wake();
        }
    }

    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "Layers run from 0 to 31.");
            _layer = value;
        }
    }

    /// <summary>Full size of a box collider.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            RequireKind(ColliderShape.Box);
            if (value == _size) return;
            if (!(value.X > 0 && value.Y > 0 && value.Z > 0) || !float.IsFinite(value.X + value.Y + value.Z))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A box needs a positive, finite size.");
            _size = value;
            ((BoxShape)_inner).Size = value;
            ShapeChanged();
        }
    }

    /// <summary>Radius of a sphere or capsule collider.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            if (Kind == ColliderShape.Box) throw new InvalidOperationException("A box collider has no radius.");
            if (value == _radius) return;
            _radius = Checks.Positive(value, nameof(value), "A radius");
            if (_inner is SphereShape s) s.Radius = value;
            else UpdateCapsule();
            ShapeChanged();
        }
    }

    /// <summary>Full height of a capsule, caps included; below twice the radius it is a sphere.</summary>
    public float Height
    {
        get => _height;
        set
        {
            RequireKind(ColliderShape.Capsule);
            if (value == _height) return;
            _height = Checks.NonNegative(value, nameof(value), "A height");
            UpdateCapsule();
            ShapeChanged();
        }
    }

    /// <summary>Axis of a capsule: 0 for X, 1 for Y, 2 for Z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            RequireKind(ColliderShape.Capsule);
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule's direction is 0, 1 or 2.");
            if (value == _direction) return;
            _direction = value;
            UpdatePose();
        }
    }

    /// <summary>Position of the shape's centre relative to the body's origin, in the body's frame.</summary>
    public Vector3 LocalPosition => _localPosition;

    /// <summary>Rotation of the shape relative to the body.</summary>
    public Quaternion LocalRotation => _localRotation;

    public void SetLocalPose(Vector3 position, Quaternion rotation)
    {
        Checks.Finite(position, nameof(position), "A collider's position");
        rotation = rotation.LengthSquared() > 1e-12f ? Quaternion.Normalize(rotation) : Quaternion.Identity;
        if (_localPosition == position && _localRotation == rotation) return;
        _localPosition = position;
        _localRotation = rotation;
        UpdatePose();
    }

    /// <summary>World position of the shape's centre.</summary>
    public Vector3 WorldCenter => Body.Position + Vector3.Transform(_localPosition, Body.Rotation);

    public Quaternion WorldRotation => Body.Rotation * _localRotation;

    /// <summary>The world-space box around the shape.</summary>
    public Bounds Bounds
    {
        get
        {
            var c = WorldCenter;
            var r = WorldRotation;
            switch (Kind)
            {
                case ColliderShape.Sphere:
                    return new Bounds(c, new Vector3(_radius * 2f));
                case ColliderShape.Capsule:
                    {
                        GetCapsuleSegment(out var a, out var b);
                        var lo = Vector3.Min(a, b) - new Vector3(_radius);
                        var hi = Vector3.Max(a, b) + new Vector3(_radius);
                        return Bounds.FromMinMax(lo, hi);
                    }
                default:
                    return new Bounds(Vector3.Zero, _size).Transformed(Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(c));
            }
        }
    }

    /// <summary>End points of a capsule's inner segment in world space.</summary>
    internal void GetCapsuleSegment(out Vector3 a, out Vector3 b)
    {
        float half = MathF.Max(0f, _height * 0.5f - _radius);
        var axis = _direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
        var d = Vector3.Transform(axis, WorldRotation) * half;
        var c = WorldCenter;
        a = c - d;
        b = c + d;
    }

    /// <summary>The point of the shape nearest to <paramref name="p"/> (p itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 p)
    {
        var c = WorldCenter;
        switch (Kind)
        {
            case ColliderShape.Sphere:
                {
                    var d = p - c;
                    float len = d.Length();
                    return len <= _radius ? p : c + d * (_radius / len);
                }
            case ColliderShape.Capsule:
                {
                    GetCapsuleSegment(out var a, out var b);
                    var s = ClosestOnSegment(p, a, b);
                    var d = p - s;
                    float len = d.Length();
                    return len <= _radius ? p : s + d * (_radius / len);
                }
            default:
                {
                    var inv = Quaternion.Conjugate(WorldRotation);
                    var local = Vector3.Transform(p - c, inv);
                    var h = _size * 0.5f;
                    var clamped = Vector3.Clamp(local, -h, h);
                    return c + Vector3.Transform(clamped, WorldRotation);
                }
        }
    }

    /// <summary>Casts a ray against this shape alone (enabled or not).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out PhysicsHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance > 0)) return false;
        JVector o = origin;
        JVector d = direction / len;
        if (!_shape.RayCast(o, d, out var normal, out float lambda) || lambda > maxDistance) return false;
        hit.Collider = this;
        hit.Distance = lambda;
        hit.Point = origin + direction / len * lambda;
        hit.Normal = normal;
        return true;
    }

    internal static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    internal void MarkRemoved() => IsAlive = false;

    private void RequireKind(ColliderShape kind)
    {
        if (Kind != kind) throw new InvalidOperationException($"A {Kind} collider has no {kind} dimension.");
    }

    private RigidBodyShape CreateInner() => Kind switch
    {
        ColliderShape.Box => new OwnedBox(this, _size),
        ColliderShape.Sphere => new OwnedSphere(this, _radius),
        _ => new OwnedCapsule(this, _radius, CapsuleLength()),
    };

    private float CapsuleLength() => MathF.Max(0f, _height - 2f * _radius);

    private void UpdateCapsule()
    {
        if (_inner is CapsuleShape c)
        {
            c.Radius = _radius;
            c.Length = CapsuleLength();
        }
    }

    private Quaternion ShapeRotation()
    {
        // Jitter's capsule lies along its local Y axis; turn it onto the requested axis.
        if (Kind != ColliderShape.Capsule || _direction == 1) return _localRotation;
        var turn = _direction == 0
            ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f)
            : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        return _localRotation * turn;
    }

    private void UpdatePose()
    {
        var offset = _localPosition - Body.CenterOfMass;
        var rot = ShapeRotation();
        bool identity = offset == Vector3.Zero && rot == Quaternion.Identity;
        if (_shape is OwnedTransformed t)
        {
            t.Translation = offset;
            t.Transformation = JMatrix.CreateFromQuaternion(rot);
            ShapeChanged();
            return;
        }
        if (identity) return;
        // A plain shape sits at the body's origin; the first offset wraps it once, and later poses only
        // edit the wrapper so cached contacts survive.
        var wrapped = new OwnedTransformed(this, _inner, offset, JMatrix.CreateFromQuaternion(rot));
        Body.ReplaceShape(this, _shape, wrapped);
        _shape = wrapped;
    }

    internal void RefreshPose() => UpdatePose();

    private void ShapeChanged()
    {
        if (!IsAlive) return;
        _shape.UpdateWorldBoundingBox();
        Body.ShapesChanged();
    }

    internal interface IOwned
    {
        PhysicsCollider Owner { get; }
    }

    private sealed class OwnedBox(PhysicsCollider owner, Vector3 size) : BoxShape(size), IOwned
    {
        public PhysicsCollider Owner { get; } = owner;
    }

    private sealed class OwnedSphere(PhysicsCollider owner, float radius) : SphereShape(radius), IOwned
    {
        public PhysicsCollider Owner { get; } = owner;
    }

    private sealed class OwnedCapsule(PhysicsCollider owner, float radius, float length) : CapsuleShape(radius, length), IOwned
    {
        public PhysicsCollider Owner { get; } = owner;
    }

    private sealed class OwnedTransformed(PhysicsCollider owner, RigidBodyShape inner, JVector translation, JMatrix transform)
        : TransformedShape(inner, translation, transform), IOwned
    {
        public PhysicsCollider Owner { get; } = owner;
    }
}
