using System.Numerics;
using Zuq.Engine.PhysicsCore;

namespace Zuq.Engine;

/// <summary>
/// Puts its object under the physics simulation. The colliders on the object and below it (down to the
/// next rigid body) move with it. While the object is inactive the body leaves the world and its
/// settings and velocities wait here. Each physics step writes the body's pose to the transform; moving
/// the transform by hand teleports the body.
/// </summary>
public sealed class Rigidbody : Component
{
    private PhysicsBody? _body;
    private PhysicsScene? _scene;
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private RigidbodyConstraints _constraints;
    private Vector3? _centerOfMass;
    private Vector3 _velocity, _angularVelocity;
    private bool _continuous;
    private Vector3 _writtenPosition;
    private Quaternion _writtenRotation;

    internal PhysicsBody? Body => _body;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A mass must be positive and finite.");
            _mass = value;
            if (_body is not null) _body.Mass = value;
        }
    }

    public float Drag
    {
        get => _drag;
        set { _drag = Math.Max(0f, value); if (_body is not null) _body.Drag = _drag; }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = Math.Max(0f, value); if (_body is not null) _body.AngularDrag = _angularDrag; }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (_body is not null) _body.UseGravity = value; }
    }

    /// <summary>A kinematic body is moved only by its owner (<see cref="MovePosition"/>, the transform) and pushes dynamic ones.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            _isKinematic = value;
            if (_body is not null) _body.IsKinematic = value;
            if (value) _velocity = _angularVelocity = Vector3.Zero;
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set { _constraints = value; if (_body is not null) _body.Constraints = value; }
    }

    /// <summary>Sweep fast motion against other shapes so the body does not pass through thin ones.</summary>
    public bool ContinuousCollision
    {
        get => _continuous;
        set { _continuous = value; if (_body is not null) _body.JBody.EnableCcd = value; }
    }

    /// <summary>Centre of mass in the object's local frame (its origin unless set).</summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass ?? Vector3.Zero;
        set { _centerOfMass = value; if (_body is not null) _body.CenterOfMass = value; }
    }

    public void ResetCenterOfMass() => CenterOfMass = Vector3.Zero;

    public Vector3 WorldCenterOfMass => _body?.WorldCenterOfMass ?? Transform.TransformPoint(CenterOfMass);

    public Vector3 Velocity
    {
        get => _body?.Velocity ?? _velocity;
        set
        {
            if (_isKinematic) return;
            if (_body is not null) _body.Velocity = value;
            else _velocity = value;
        }
    }

    /// <summary>Radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => _body?.AngularVelocity ?? _angularVelocity;
        set
        {
            if (_isKinematic) return;
            if (_body is not null) _body.AngularVelocity = value;
            else _angularVelocity = value;
        }
    }

    /// <summary>The body's position (the transform's after the last step).</summary>
    public Vector3 Position
    {
        get => _body?.Position ?? Transform.Position;
        set
        {
            if (_body is not null) _body.Position = value;
            Transform.Position = value;
            Remember();
        }
    }

    public Quaternion Rotation
    {
        get => _body?.Rotation ?? Transform.Rotation;
        set
        {
            if (_body is not null) _body.Rotation = value;
            Transform.Rotation = value;
            Remember();
        }
    }

    public bool IsSleeping => _body?.IsSleeping ?? false;
    public void Sleep() => _body?.Sleep();
    public void WakeUp() => _body?.WakeUp();

    /// <summary>Moves the body to <paramref name="position"/> in the next step, pushing what is in the way.</summary>
    public void MovePosition(Vector3 position) => _body?.MovePosition(position);

    public void MoveRotation(Quaternion rotation) => _body?.MoveRotation(rotation);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => _body?.AddForce(force, mode);
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => _body?.AddForce(Vector3.Transform(force, Rotation), mode);
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => _body?.AddTorque(torque, mode);
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force) => _body?.AddForceAtPosition(force, position, mode);

    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius,
        float upwardsModifier = 0f, ForceMode mode = ForceMode.Force) =>
        _body?.AddExplosionForce(explosionForce, explosionPosition, explosionRadius, upwardsModifier, mode);

    public Vector3 GetPointVelocity(Vector3 worldPoint) => _body?.GetPointVelocity(worldPoint) ?? Velocity;

    public Vector3 ClosestPointOnBounds(Vector3 position) => _body?.ClosestPoint(position) ?? Transform.Position;

    internal override void ResetCopiedState()
    {
        _body = null;
        _scene = null;
    }

    internal override void EngineEnable()
    {
        var obj = SceneObject;
        _scene = PhysicsScene.Of(obj.Host);
        var body = _scene.World.CreateBody(_isKinematic ? BodyMotion.Kinematic : BodyMotion.Dynamic);
        body.Owner = this;
        body.Mass = _mass;
        body.Drag = _drag;
        body.AngularDrag = _angularDrag;
        body.UseGravity = _useGravity;
        body.Constraints = _constraints;
        body.JBody.EnableCcd = _continuous;
        if (_centerOfMass is Vector3 com) body.CenterOfMass = com;
        body.SetPose(Transform.Position, Transform.Rotation);
        if (!_isKinematic)
        {
            body.Velocity = _velocity;
            body.AngularVelocity = _angularVelocity;
        }
        _body = body;
        Remember();
        _scene.Add(this);
        // Colliders that were enabled before this body existed move onto it.
        foreach (var c in obj.GetComponentsInChildren<Collider>()) if (c.Registered) c.Rehome();
    }

    internal override void EngineDisable()
    {
        if (_body is null || _scene is null) return;
        _velocity = _body.Velocity;
        _angularVelocity = _body.AngularVelocity;
        var body = _body;
        _body = null;
        _scene.Remove(this);
        foreach (var c in body.Colliders.ToArray())
            if (c.Owner is Collider owner) owner.Rehome();
        _scene.World.RemoveBody(body);
    }

    private void Remember()
    {
        var t = Transform;
        _writtenPosition = t.Position;
        _writtenRotation = t.Rotation;
    }

    /// <summary>A transform moved by hand since the last step teleports the body.</summary>
    internal void SyncFromTransform()
    {
        if (_body is null) return;
        var t = Transform;
        var p = t.Position;
        var r = t.Rotation;
        if (p == _writtenPosition && r == _writtenRotation) return;
        _body.SetPose(p, r);
        _writtenPosition = p;
        _writtenRotation = r;
    }

    internal void WriteBack()
    {
        if (_body is null || _body.Motion == BodyMotion.Static) return;
        if (_body.IsSleeping && Transform.Position == _writtenPosition) return;
        var p = _body.Position;
        var r = _body.Rotation;
        if (p == _writtenPosition && r == _writtenRotation) return;
        Transform.SetPositionAndRotation(p, r);
        Remember();
    }
}
