using System.Numerics;

namespace Zuq.Engine.PhysicsCore;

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

    /// <summary>Free for the world's owner (the engine keeps its per-side collision report here).</summary>
    public object? UserData { get; set; }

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
public struct PhysicsHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public PhysicsCollider? Collider;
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
