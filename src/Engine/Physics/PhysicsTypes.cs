using System.Numerics;

namespace Zuq.Engine.Physics;

/// <summary>How a force or torque given to a body is turned into motion.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons: applied over one step, scaled by the step and divided by the mass.</summary>
    Force = 0,
    /// <summary>An instant impulse: divided by the mass, independent of the step.</summary>
    Impulse = 1,
    /// <summary>An instant change of velocity: independent of mass and step.</summary>
    VelocityChange = 2,
    /// <summary>A continuous acceleration: applied over one step, independent of the mass.</summary>
    Acceleration = 5,
}

/// <summary>Axes along or about which a body may not move.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow the world's <see cref="PhysicsWorld.QueriesHitTriggers"/>.</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}

/// <summary>The shape kinds a collider can take.</summary>
public enum ColliderShape
{
    Box,
    Sphere,
    Capsule,
}

/// <summary>How a body takes part in the simulation.</summary>
public enum BodyMotion
{
    /// <summary>Never moves by itself; the world's fixed scenery (colliders without a rigid body).</summary>
    Static,
    /// <summary>Moved only by its owner (<see cref="PhysicsBody.MovePosition"/>); pushes dynamic bodies, is never pushed.</summary>
    Kinematic,
    /// <summary>Moved by gravity, forces and contacts.</summary>
    Dynamic,
}

/// <summary>An axis-aligned box in world space, given by its centre and half extents.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public Vector3 size
    {
        readonly get => extents * 2f;
        set => extents = value * 0.5f;
    }

    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public readonly bool Contains(Vector3 point) =>
        point.X >= center.X - extents.X && point.X <= center.X + extents.X &&
        point.Y >= center.Y - extents.Y && point.Y <= center.Y + extents.Y &&
        point.Z >= center.Z - extents.Z && point.Z <= center.Z + extents.Z;

    public readonly bool Intersects(Bounds other) =>
        MathF.Abs(center.X - other.center.X) <= extents.X + other.extents.X &&
        MathF.Abs(center.Y - other.center.Y) <= extents.Y + other.extents.Y &&
        MathF.Abs(center.Z - other.center.Z) <= extents.Z + other.extents.Z;

    public void Encapsulate(Bounds other)
    {
        var lo = Vector3.Min(min, other.min);
        var hi = Vector3.Max(max, other.max);
        this = FromMinMax(lo, hi);
    }

    public readonly bool Equals(Bounds other) => center == other.center && extents == other.extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}

/// <summary>One contact point as one of the two touching colliders sees it.</summary>
public readonly struct ContactPointData
{
    public ContactPointData(Vector3 point, Vector3 normal, float separation, float impulse)
    {
        Point = point;
        Normal = normal;
        Separation = separation;
        Impulse = impulse;
    }

    /// <summary>World position of the contact, half-way between the two surfaces.</summary>
    public Vector3 Point { get; }

    /// <summary>Unit normal pointing out of the other collider's surface towards this one.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance between the surfaces along the normal; negative while they overlap.</summary>
    public float Separation { get; }

    /// <summary>Normal impulse the solver applied at this point in the last step.</summary>
    public float Impulse { get; }
}

/// <summary>
/// A contact between two colliders as seen from one of them. The world keeps one per side of every
/// touching pair and refills it each step, so a handler that wants to keep values must copy them.
/// </summary>
public sealed class PhysicsContact
{
    internal const int MaxPoints = 4;
    private readonly ContactPointData[] _points = new ContactPointData[MaxPoints];

    internal PhysicsContact(PhysicsCollider self, PhysicsCollider other)
    {
        This = self;
        Other = other;
    }

    public PhysicsCollider This { get; }
    public PhysicsCollider Other { get; }
    public int ContactCount { get; private set; }

    /// <summary>Total impulse the other body applied to this one in the last step (sum over the points, along their normals).</summary>
    public Vector3 Impulse { get; private set; }

    /// <summary>Velocity of the other body's contact relative to this one's (other minus this).</summary>
    public Vector3 RelativeVelocity { get; private set; }

    public ContactPointData GetContact(int index)
    {
        if ((uint)index >= (uint)ContactCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"A contact has {ContactCount} points.");
        return _points[index];
    }

    public ReadOnlySpan<ContactPointData> Points => _points.AsSpan(0, ContactCount);

    internal void Clear()
    {
        ContactCount = 0;
        Impulse = default;
        RelativeVelocity = default;
    }

    internal void Add(in ContactPointData point)
    {
        if (ContactCount < MaxPoints) _points[ContactCount++] = point;
    }

    internal void SetTotals(Vector3 impulse, Vector3 relativeVelocity)
    {
        Impulse = impulse;
        RelativeVelocity = relativeVelocity;
    }
}

/// <summary>What a ray or sphere cast found.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public PhysicsCollider? collider;
}

/// <summary>Receives the world's trigger and contact reports after each step, in a stable order.</summary>
public interface IPhysicsEvents
{
    /// <summary>A trigger collider and another collider began to overlap.</summary>
    void OnTriggerEnter(PhysicsCollider trigger, PhysicsCollider other);

    /// <summary>They stopped overlapping, or one of them was disabled or removed.</summary>
    void OnTriggerExit(PhysicsCollider trigger, PhysicsCollider other);

    /// <summary>Two solid colliders began to touch: one report per side.</summary>
    void OnCollisionEnter(PhysicsContact a, PhysicsContact b);

    /// <summary>They still touch after this step.</summary>
    void OnCollisionStay(PhysicsContact a, PhysicsContact b);

    /// <summary>They no longer touch (the reports carry no points).</summary>
    void OnCollisionExit(PhysicsContact a, PhysicsContact b);
}
