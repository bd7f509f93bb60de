using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Zuq.Engine.PhysicsCore;

/// <summary>
/// A rigid body of a <see cref="PhysicsWorld"/> with its colliders. Its pose is that of its owner's origin;
/// the simulated centre of mass sits at <see cref="CenterOfMass"/> in the body's frame. Forces, impulses and
/// moves are gathered and applied at the start of the next step, so what a handler reads right after
/// adding a force is still the velocity of the last step.
/// </summary>
public sealed class PhysicsBody
{
    private static long s_nextId;

    private readonly List<PhysicsCollider> _colliders = new();
    private BodyMotion _motion;
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private RigidbodyConstraints _constraints;
    private Vector3 _centerOfMass;

    private Vector3 _pendingDeltaV;
    private Vector3 _pendingDeltaW;
    private bool _hasMovePosition;
    private Vector3 _movePosition;
    private bool _hasMoveRotation;
    private Quaternion _moveRotation;
    private bool _moving;
    private Vector3 _savedVelocity;
    private Vector3 _savedAngularVelocity;
    private bool _savedGravity;

    internal PhysicsBody(PhysicsWorld world, BodyMotion motion)
    {
        World = world;
        Id = Interlocked.Increment(ref s_nextId);
        JBody = world.JWorld.CreateRigidBody();
        JBody.Tag = this;
        JBody.Friction = 0.6f;
        JBody.Restitution = 0f;
        SetMotionCore(motion);
        ApplyDamping();
    }

    public long Id { get; }
    public PhysicsWorld World { get; }
    internal RigidBody JBody { get; }

    /// <summary>What the body stands for (the engine component); the world never reads it.</summary>
    public object? Owner { get; set; }

    public bool IsAlive { get; private set; } = true;

    public IReadOnlyList<PhysicsCollider> Colliders => _colliders;

    public BodyMotion Motion
    {
        get => _motion;
        set
        {
            if (_motion == value) return;
            SetMotionCore(value);
        }
    }

    public bool IsKinematic
    {
        get => _motion == BodyMotion.Kinematic;
        set => Motion = value ? BodyMotion.Kinematic : BodyMotion.Dynamic;
    }

    public float Mass
    {
        get => _mass;
        set
        {
            _mass = Checks.Positive(value, nameof(value), "A mass");
            UpdateMass();
        }
    }

    /// <summary>Linear drag: the fraction of velocity lost per second (applied per step).</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = Checks.NonNegative(value, nameof(value), "Drag");
            ApplyDamping();
        }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = Checks.NonNegative(value, nameof(value), "Angular drag");
            ApplyDamping();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (!_moving) JBody.AffectedByGravity = value;
            Wake();
        }
    }

    /// <summary>Axes frozen in world space.</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value & RigidbodyConstraints.FreezeAll;
            var allowed = MotionAxes.All;
            if ((value & RigidbodyConstraints.FreezePositionX) != 0) allowed &= ~MotionAxes.LinearX;
            if ((value & RigidbodyConstraints.FreezePositionY) != 0) allowed &= ~MotionAxes.LinearY;
            if ((value & RigidbodyConstraints.FreezePositionZ) != 0) allowed &= ~MotionAxes.LinearZ;
            if ((value & RigidbodyConstraints.FreezeRotationX) != 0) allowed &= ~MotionAxes.AngularX;
            if ((value & RigidbodyConstraints.FreezeRotationY) != 0) allowed &= ~MotionAxes.AngularY;
            if ((value & RigidbodyConstraints.FreezeRotationZ) != 0) allowed &= ~MotionAxes.AngularZ;
            JBody.AllowedMotion = allowed;
        }
    }

    /// <summary>Centre of mass in the body's frame, relative to its origin.</summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass;
        set
        {
            Checks.Finite(value, nameof(value), "A centre of mass");
            if (_centerOfMass == value) return;
            var pos = Position;
            _centerOfMass = value;
            foreach (var c in _colliders) c.RefreshPose();
            Position = pos;
            UpdateMass();
        }
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => JBody.Position;

    /// <summary>Position of the body's origin; setting it teleports the body (cached contacts are dropped).</summary>
    public Vector3 Position
    {
        get
        {
            Quaternion r = JBody.Orientation;
            Vector3 p = JBody.Position;
            return p - Vector3.Transform(_centerOfMass, r);
        }
        set
        {
            Checks.Finite(value, nameof(value), "A position");
            Quaternion r = JBody.Orientation;
            JBody.Position = value + Vector3.Transform(_centerOfMass, r);
            RefreshStaticBounds();
        }
    }

    public Quaternion Rotation
    {
        get => JBody.Orientation;
        set
        {
            var pos = Position;
            var q = value.LengthSquared() > 1e-12f ? Quaternion.Normalize(value) : Quaternion.Identity;
            JBody.Orientation = q;
            JBody.Position = pos + Vector3.Transform(_centerOfMass, q);
            RefreshStaticBounds();
        }
    }

    /// <summary>Sets position and rotation together (one teleport).</summary>
    public void SetPose(Vector3 position, Quaternion rotation)
    {
        var q = rotation.LengthSquared() > 1e-12f ? Quaternion.Normalize(rotation) : Quaternion.Identity;
        JBody.Orientation = q;
        JBody.Position = position + Vector3.Transform(_centerOfMass, q);
        RefreshStaticBounds();
    }

    /// <summary>Velocity of the centre of mass; a kinematic body has none of its own.</summary>
    public Vector3 Velocity
    {
        get => _moving ? _savedVelocity : (Vector3)JBody.Velocity;
        set
        {
            Checks.Finite(value, nameof(value), "A velocity");
            if (_motion != BodyMotion.Dynamic) return;
            JBody.Velocity = value;
            Wake();
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => _moving ? _savedAngularVelocity : (Vector3)JBody.AngularVelocity;
        set
        {
            Checks.Finite(value, nameof(value), "An angular velocity");
            if (_motion != BodyMotion.Dynamic) return;
            JBody.AngularVelocity = value;
            Wake();
        }
    }

    public bool IsSleeping => !JBody.IsActive;

    public void WakeUp() => Wake();

    public void Sleep()
    {
        if (_motion != BodyMotion.Static) JBody.SetActivationState(false);
    }

    /// <summary>Velocity of the body's material at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>Moves the body to <paramref name="position"/> during the next step, sweeping through what lies between.</summary>
    public void MovePosition(Vector3 position)
    {
        Checks.Finite(position, nameof(position), "A position");
        _movePosition = position;
        _hasMovePosition = true;
        World.RequestMove(this);
    }

    /// <summary>Turns the body to <paramref name="rotation"/> during the next step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        _moveRotation = rotation.LengthSquared() > 1e-12f ? Quaternion.Normalize(rotation) : Quaternion.Identity;
        _hasMoveRotation = true;
        World.RequestMove(this);
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        Checks.Finite(force, nameof(force), "A force");
        if (_motion != BodyMotion.Dynamic) return;
        float dt = World.FixedDeltaTime;
        _pendingDeltaV += mode switch
        {
            ForceMode.Force => force * (dt / _mass),
            ForceMode.Acceleration => force * dt,
            ForceMode.Impulse => force / _mass,
            ForceMode.VelocityChange => force,
            _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown force mode."),
        };
        World.RequestForces(this);
    }

    /// <summary>A force at a world point: the linear part plus the torque about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        Checks.Finite(torque, nameof(torque), "A torque");
        if (_motion != BodyMotion.Dynamic) return;
        float dt = World.FixedDeltaTime;
        Vector3 scaled = mode switch
        {
            ForceMode.Force => torque * dt,
            ForceMode.Impulse => torque,
            ForceMode.Acceleration => torque * dt,
            ForceMode.VelocityChange => torque,
            _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown force mode."),
        };
        // Torque and impulse go through the inverse inertia; the acceleration and velocity-change modes
        // ignore the body's mass distribution.
        if (mode is ForceMode.Force or ForceMode.Impulse)
        {
            JVector s = scaled;
            var inv = JBody.Data.InverseInertiaWorld;
            scaled = JVector.Transform(s, inv);
        }
        _pendingDeltaW += scaled;
        World.RequestForces(this);
    }

    /// <summary>
    /// Pushes the body away from <paramref name="explosionPosition"/>: the full force at the centre, falling off
    /// linearly to nothing at <paramref name="explosionRadius"/> (a radius of 0 does not fall off). The push
    /// is aimed at the body's point nearest to the centre, lowered by <paramref name="upwardsModifier"/>.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius,
        float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (_motion != BodyMotion.Dynamic) return;
        var target = ClosestPoint(explosionPosition);
        var center = explosionPosition - new Vector3(0, upwardsModifier, 0);
        var dir = target - center;
        float dist = (target - explosionPosition).Length();
        float scale = 1f;
        if (explosionRadius > 0)
        {
            if (dist > explosionRadius) return;
            scale = 1f - dist / explosionRadius;
        }
        float len = dir.Length();
        if (len < 1e-6f)
        {
            dir = WorldCenterOfMass - center;
            len = dir.Length();
            if (len < 1e-6f) return;
        }
        AddForceAtPosition(dir / len * (explosionForce * scale), target, mode);
    }

    /// <summary>The point of the body's enabled solid colliders nearest to <paramref name="p"/>.</summary>
    public Vector3 ClosestPoint(Vector3 p)
    {
        Vector3 best = WorldCenterOfMass;
        float bestD = float.MaxValue;
        foreach (var c in _colliders)
        {
            if (!c.Enabled || c.IsTrigger) continue;
            var q = c.ClosestPoint(p);
            float d = Vector3.DistanceSquared(p, q);
            if (d < bestD)
            {
                bestD = d;
                best = q;
            }
        }
        return best;
    }

    public PhysicsCollider AddCollider(ColliderShape kind)
    {
        ThrowIfRemoved();
        var c = new PhysicsCollider(this, kind);
        _colliders.Add(c);
        JBody.AddShape(c.Shape, MassInertiaUpdateMode.Preserve);
        World.RegisterShape(c.Shape, c);
        UpdateMass();
        Wake();
        return c;
    }

    public void RemoveCollider(PhysicsCollider collider)
    {
        if (collider.Body != this || !collider.IsAlive) return;
        _colliders.Remove(collider);
        World.UnregisterShape(collider.Shape);
        JBody.RemoveShape(collider.Shape, MassInertiaUpdateMode.Preserve);
        collider.MarkRemoved();
        UpdateMass();
        Wake();
    }

    internal void ReplaceShape(PhysicsCollider collider, RigidBodyShape old, RigidBodyShape replacement)
    {
        if (!collider.IsAlive) return;
        World.UnregisterShape(old);
        JBody.RemoveShape(old, MassInertiaUpdateMode.Preserve);
        JBody.AddShape(replacement, MassInertiaUpdateMode.Preserve);
        World.RegisterShape(replacement, collider);
        UpdateMass();
    }

    internal void ShapesChanged() => UpdateMass();

    internal void Wake()
    {
        if (IsAlive && _motion != BodyMotion.Static) JBody.SetActivationState(true);
    }

    internal void MarkRemoved()
    {
        IsAlive = false;
        foreach (var c in _colliders)
        {
            World.UnregisterShape(c.Shape);
            c.MarkRemoved();
        }
    }

    private void ThrowIfRemoved()
    {
        if (!IsAlive) throw new InvalidOperationException("The body has been removed from its world.");
    }

    private void SetMotionCore(BodyMotion motion)
    {
        _motion = motion;
        _pendingDeltaV = default;
        _pendingDeltaW = default;
        JBody.MotionType = motion switch
        {
            BodyMotion.Static => MotionType.Static,
            BodyMotion.Kinematic => MotionType.Kinematic,
            _ => MotionType.Dynamic,
        };
        if (motion == BodyMotion.Kinematic)
        {
            JBody.Velocity = JVector.Zero;
            JBody.AngularVelocity = JVector.Zero;
        }
        JBody.AffectedByGravity = _useGravity;
        UpdateMass();
        Wake();
    }

    private void UpdateMass()
    {
        if (_motion == BodyMotion.Dynamic && IsAlive) JBody.SetMassInertia(_mass);
    }

    internal void ApplyDamping()
    {
        float dt = World.FixedDeltaTime;
        JBody.Damping = (Math.Clamp(_drag * dt, 0f, 1f), Math.Clamp(_angularDrag * dt, 0f, 1f));
    }

    private void RefreshStaticBounds()
    {
        // Static bodies are not refreshed by the step: keep their boxes in the tree current for queries.
        if (_motion != BodyMotion.Static) return;
        foreach (var c in _colliders) c.Shape.UpdateWorldBoundingBox();
    }

    /// <summary>Applies gathered forces and turns pending moves into this step's velocities.</summary>
    internal void PrepareStep(float dt)
    {
        if (_pendingDeltaV != Vector3.Zero || _pendingDeltaW != Vector3.Zero)
        {
            if (_motion == BodyMotion.Dynamic)
            {
                JBody.Velocity = (Vector3)JBody.Velocity + _pendingDeltaV;
                JBody.AngularVelocity = (Vector3)JBody.AngularVelocity + _pendingDeltaW;
                JBody.SetActivationState(true);
            }
            _pendingDeltaV = default;
            _pendingDeltaW = default;
        }

        if (!_hasMovePosition && !_hasMoveRotation) return;
        if (_motion == BodyMotion.Static)
        {
            SetPose(_hasMovePosition ? _movePosition : Position, _hasMoveRotation ? _moveRotation : Rotation);
            _hasMovePosition = _hasMoveRotation = false;
            return;
        }

        // The body travels to its target within the step, so it pushes what lies in its way and contacts
        // along the way are kept. Its own velocity is put back after the step.
        _moving = true;
        _savedVelocity = JBody.Velocity;
        _savedAngularVelocity = JBody.AngularVelocity;
        _savedGravity = JBody.AffectedByGravity;
        JBody.AffectedByGravity = false;

        Quaternion rot = JBody.Orientation;
        var targetRot = _hasMoveRotation ? _moveRotation : rot;
        var targetOrigin = _hasMovePosition ? _movePosition : Position;
        var targetCom = targetOrigin + Vector3.Transform(_centerOfMass, targetRot);
        var linear = (targetCom - (Vector3)JBody.Position) / dt;
        var delta = targetRot * Quaternion.Conjugate(rot);
        if (delta.W < 0) delta = Quaternion.Negate(delta);
        Vector3 angular = Vector3.Zero;
        float sinHalf = new Vector3(delta.X, delta.Y, delta.Z).Length();
        if (sinHalf > 1e-7f)
        {
            float angle = 2f * MathF.Atan2(sinHalf, delta.W);
            angular = new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / dt);
        }
        JBody.Velocity = linear;
        JBody.AngularVelocity = angular;
        JBody.SetActivationState(true);
        _hasMovePosition = _hasMoveRotation = false;
    }

    /// <summary>Ends a move step: back to the body's own velocity (plus the gravity it would have gathered).</summary>
    internal void FinishStep(float dt)
    {
        if (!_moving) return;
        _moving = false;
        JBody.AffectedByGravity = _savedGravity;
        if (_motion == BodyMotion.Dynamic)
        {
            var v = _savedVelocity;
            if (_savedGravity) v += (Vector3)World.JWorld.Gravity * dt;
            JBody.Velocity = v;
            JBody.AngularVelocity = _savedAngularVelocity;
        }
        else
        {
            JBody.Velocity = JVector.Zero;
            JBody.AngularVelocity = JVector.Zero;
        }
    }
}
