using Jitter2.Dynamics.Constraints;

namespace Zuq.Engine.PhysicsCore;

/// <summary>A joint between two bodies (or a body and the world): a ball socket with optional swing and twist limits.</summary>
public sealed class PhysicsJoint
{
    private readonly List<Constraint> _parts = new(3);

    internal PhysicsJoint(PhysicsWorld world, PhysicsBody body, PhysicsBody? other)
    {
        World = world;
        Body = body;
        Other = other;
    }

    public PhysicsWorld World { get; }
    public PhysicsBody Body { get; }

    /// <summary>The other body, or null when the joint holds <see cref="Body"/> to the world.</summary>
    public PhysicsBody? Other { get; }

    /// <summary>False once removed, directly or with one of its bodies.</summary>
    public bool IsAlive => _parts.Count > 0 && _parts[0].IsValid;

    internal void Add(Constraint c) => _parts.Add(c);

    public void Remove()
    {
        foreach (var c in _parts) World.RemoveConstraint(c);
        _parts.Clear();
    }
}
