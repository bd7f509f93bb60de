using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Zuq.Engine.PhysicsCore;

/// <summary>
/// The physics scene: bodies, colliders and joints over a Jitter2 world, stepped single-threaded and
/// deterministically. After every <see cref="Step"/> it reports trigger enter/exit and collision
/// enter/stay/exit to <see cref="Events"/>: triggers first, then collisions, each in the order the pairs
/// began (pairs that begin in the same step by collider creation order).
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly Dictionary<ulong, PhysicsCollider> _shapes = new();
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<PhysicsBody> _pending = new();
    private readonly HashSet<PhysicsBody> _pendingSet = new();
    private readonly uint[] _layerMasks = new uint[32];
    private float _fixedDeltaTime = 0.02f;
    private long _step;
    private bool _stepping;

    public PhysicsWorld()
    {
        Array.Fill(_layerMasks, uint.MaxValue);
        JWorld = new World();
        JWorld.Gravity = new JVector(0f, -9.81f, 0f);
        JWorld.BroadPhaseFilter = new PairFilter(this);
        JWorld.NarrowPhaseFilter = new ContactFilter(this);
        InitQueries();
    }

    internal World JWorld { get; }

    /// <summary>Receives the reports of each step; none by default.</summary>
    public IPhysicsEvents? Events { get; set; }

    /// <summary>Whether queries report triggers when asked with <see cref="QueryTriggerInteraction.UseGlobal"/>.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public Vector3 Gravity
    {
        get => JWorld.Gravity;
        set => JWorld.Gravity = value;
    }

    /// <summary>The step length forces and drag are scaled by; <see cref="Step"/> is normally called with it.</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            _fixedDeltaTime = Checks.Positive(value, nameof(value), "A step");
            foreach (var b in _bodies) b.ApplyDamping();
        }
    }

    /// <summary>Number of completed steps.</summary>
    public long StepCount => _step;

    public IReadOnlyList<PhysicsBody> Bodies => _bodies;

    public PhysicsBody CreateBody(BodyMotion motion = BodyMotion.Dynamic)
    {
        ThrowIfDisposed();
        var body = new PhysicsBody(this, motion);
        _bodies.Add(body);
        return body;
    }

    /// <summary>Removes a body with its colliders and joints; pairs it was part of end with exit reports next step.</summary>
    public void RemoveBody(PhysicsBody body)
    {
        if (body.World != this || !body.IsAlive) return;
        body.MarkRemoved();
        _bodies.Remove(body);
        if (_pendingSet.Remove(body)) _pending.Remove(body);
        JWorld.Remove(body.JBody);
    }

    // ---- layers ----

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        uint b1 = 1u << layer1, b2 = 1u << layer2;
        if (ignore)
        {
            _layerMasks[layer1] &= ~b2;
            _layerMasks[layer2] &= ~b1;
        }
        else
        {
            _layerMasks[layer1] |= b2;
            _layerMasks[layer2] |= b1;
        }
        foreach (var body in _bodies) body.Wake();
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return (_layerMasks[layer1] & (1u << layer2)) == 0;
    }

    /// <summary>The mask of layers that collide with <paramref name="layer"/>.</summary>
    public int GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer);
        return unchecked((int)_layerMasks[layer]);
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers run from 0 to 31.");
    }

    private bool LayersCollide(PhysicsCollider a, PhysicsCollider b) => (_layerMasks[a.Layer] & (1u << b.Layer)) != 0;

    // ---- joints ----

    /// <summary>
    /// Joins two bodies (or a body to the world when <paramref name="other"/> is null) at a shared world
    /// anchor. With a <paramref name="swingLimit"/> below 180 degrees, the angle between the two bodies' copies of
    /// <paramref name="axis"/> stays within it; with twist limits, the turn about that axis stays between them.
    /// </summary>
    public PhysicsJoint CreateBallSocket(PhysicsBody body, PhysicsBody? other, Vector3 worldAnchor,
        Vector3 axis = default, float swingLimit = 180f, float twistMin = -180f, float twistMax = 180f)
    {
        ThrowIfDisposed();
        if (body.World != this || !body.IsAlive) throw new ArgumentException("The body does not belong to this world.", nameof(body));
        if (other is not null && (other.World != this || !other.IsAlive)) throw new ArgumentException("The body does not belong to this world.", nameof(other));
        if (ReferenceEquals(body, other)) throw new ArgumentException("A joint needs two different bodies.", nameof(other));
        if (!float.IsFinite(worldAnchor.X + worldAnchor.Y + worldAnchor.Z)) throw new ArgumentOutOfRangeException(nameof(worldAnchor));
        if (!(swingLimit >= 0)) throw new ArgumentOutOfRangeException(nameof(swingLimit), swingLimit, "A swing limit is an angle of 0 to 180 degrees.");
        if (!(twistMin <= twistMax)) throw new ArgumentOutOfRangeException(nameof(twistMin), twistMin, "The lower twist limit must not exceed the upper one.");

        var b2 = other?.JBody ?? JWorld.NullBody;
        var joint = new PhysicsJoint(this, body, other);
        var socket = JWorld.CreateConstraint<BallSocket>(body.JBody, b2);
        socket.Initialize(worldAnchor);
        joint.Add(socket);

        bool hasAxis = axis.LengthSquared() > 1e-12f;
        var n = hasAxis ? Vector3.Normalize(axis) : Vector3.UnitY;
        if (hasAxis && swingLimit < 180f)
        {
            // The cone cannot hold an exact zero tilt: a tiny cone keeps the axes together.
            float swing = Math.Clamp(swingLimit, 0.01f, 179.9f);
            var cone = JWorld.CreateConstraint<ConeLimit>(body.JBody, b2);
            cone.Initialize(n, AngularLimit.FromDegree(0f, swing));
            joint.Add(cone);
        }
        if (hasAxis && (twistMin > -180f || twistMax < 180f))
        {
            var twist = JWorld.CreateConstraint<TwistAngle>(body.JBody, b2);
            twist.Initialize(n, n, AngularLimit.FromDegree(Math.Clamp(twistMin, -180f, 180f), Math.Clamp(twistMax, -180f, 180f)));
            joint.Add(twist);
        }
        body.Wake();
        other?.Wake();
        return joint;
    }

    internal void RemoveConstraint(Constraint c)
    {
        if (c.IsValid) JWorld.Remove(c);
    }

    // ---- stepping ----

    internal void RequestMove(PhysicsBody body) => AddPending(body);
    internal void RequestForces(PhysicsBody body) => AddPending(body);

    private void AddPending(PhysicsBody body)
    {
        if (_pendingSet.Add(body)) _pending.Add(body);
    }

    internal void RegisterShape(RigidBodyShape shape, PhysicsCollider collider) => _shapes[shape.ShapeId] = collider;
    internal void UnregisterShape(RigidBodyShape shape) => _shapes.Remove(shape.ShapeId);

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds, then sends this step's reports.</summary>
    public void Step(float dt)
    {
        Simulate(dt);
        DispatchEvents();
    }

    /// <summary>
    /// Advances the simulation and gathers this step's reports without sending them, so an owner can bring
    /// its scene up to date first; <see cref="DispatchEvents"/> then sends them.
    /// </summary>
    public void Simulate(float dt)
    {
        ThrowIfDisposed();
        Checks.Positive(dt, nameof(dt), "A step");
        if (_stepping || _dispatching) throw new InvalidOperationException("The world is already stepping.");
        _stepping = true;
        try
        {
            int moving = _pending.Count;
            for (int i = 0; i < moving; i++) _pending[i].PrepareStep(dt);

            _step++;
            JWorld.Step(dt, false);

            CollectTriggers();
            CollectCollisions();

            for (int i = 0; i < moving; i++) _pending[i].FinishStep(dt);
            _pending.Clear();
            _pendingSet.Clear();
        }
        finally
        {
            _stepping = false;
        }
    }

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        JWorld.Dispose();
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    internal static PhysicsCollider? OwnerOf(IDynamicTreeProxy? proxy) =>
        proxy is PhysicsCollider.IOwned o ? o.Owner : null;

    /// <summary>Decides which shape pairs are tested at all: enabled colliders on layers that collide.</summary>
    private sealed class PairFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var a = OwnerOf(proxyA);
            var b = OwnerOf(proxyB);
            if (a is null || b is null) return false;
            return a.Enabled && b.Enabled && world.LayersCollide(a, b);
        }
    }

    /// <summary>Turns overlaps involving a trigger into trigger records instead of contacts.</summary>
    private sealed class ContactFilter(PhysicsWorld world) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB,
            ref JVector normal, ref float penetration)
        {
            var a = OwnerOf(shapeA);
            var b = OwnerOf(shapeB);
            if (a is null || b is null) return false;
            if (!a.IsTrigger && !b.IsTrigger) return true;
            if (penetration >= 0f) world.RecordTrigger(a, b);
            return false;
        }
    }
}
