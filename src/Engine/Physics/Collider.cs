using System.Numerics;
using Zuq.Engine.PhysicsCore;

namespace Zuq.Engine;

/// <summary>
/// A collision shape on a scene object. With a <see cref="Rigidbody"/> on the object or above it, the shape
/// moves with that body; otherwise it is fixed scenery that follows its transform when moved. Sizes are in
/// the object's local units and scale with it. A trigger reports overlaps and never pushes.
/// </summary>
public abstract class Collider : Component
{
    private bool _enabled = true;
    private bool _isTrigger;
    private Vector3 _center;
    private PhysicsScene? _scene;
    private PhysicsCollider? _core;
    private PhysicsBody? _ownBody;      // the static body of a collider without a rigid body
    private Rigidbody? _attached;
    private Vector3 _scale;
    private Vector3 _posedAt;
    private Quaternion _posedRotation;
    private bool _shapeDirty = true;

    private protected abstract ColliderShape Kind { get; }

    internal bool Registered => _scene is not null;
    internal PhysicsCollider? Core => _core;

    /// <summary>Whether the collider takes part in contacts, triggers and queries.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            ObjectOrNull?.Host.Lifecycle.Sync(this);
        }
    }

    internal override bool SelfEnabled => _enabled;

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            if (_core is not null) _core.IsTrigger = value;
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>The rigid body the shape moves with, or null for fixed scenery.</summary>
    public Rigidbody? AttachedRigidbody => _attached;

    /// <summary>The world box around the shape (empty while the collider is not in the world).</summary>
    public Bounds Bounds
    {
        get
        {
            if (_core is null) return new Bounds(Transform.Position, Vector3.Zero);
            SyncFromTransform();
            return _core.Bounds;
        }
    }

    /// <summary>The point of the shape nearest to <paramref name="position"/>.</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        if (_core is null) return position;
        SyncFromTransform();
        return _core.ClosestPoint(position);
    }

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (_core is null) return false;
        SyncFromTransform();
        if (!_core.Raycast(origin, direction, maxDistance, out var h)) return false;
        hit = Physics.ToHit(h);
        return true;
    }

    protected void ShapeChanged()
    {
        _shapeDirty = true;
        if (_core is not null) ApplyShape();
    }

    internal override void ResetCopiedState()
    {
        _scene = null;
        _core = null;
        _ownBody = null;
        _attached = null;
        _shapeDirty = true;
    }

    internal override void EngineEnable()
    {
        _scene = PhysicsScene.Of(SceneObject.Host);
        _scene.Add(this);
        Rehome();
    }

    internal override void EngineDisable()
    {
        LeaveWorld();
        _scene?.Remove(this);
        _scene = null;
    }

    /// <summary>Puts the shape on the nearest rigid body above it, or on a fixed body of its own.</summary>
    internal void Rehome()
    {
        if (_scene is null) return;
        LeaveWorld();
        var rb = SceneObject.GetComponentInParent<Rigidbody>();
        PhysicsBody body;
        if (rb?.Body is { } rbBody)
        {
            body = rbBody;
            _attached = rb;
        }
        else
        {
            body = _scene.World.CreateBody(BodyMotion.Static);
            body.Owner = this;
            body.SetPose(Transform.Position, Transform.Rotation);
            _ownBody = body;
            _attached = null;
        }
        var core = body.AddCollider(Kind);
        core.Owner = this;
        core.IsTrigger = _isTrigger;
        core.Layer = SceneObject.Layer;
        _core = core;
        ApplyShape();
    }

    private void LeaveWorld()
    {
        if (_core is null) return;
        var core = _core;
        _core = null;
        if (_ownBody is not null)
        {
            _scene?.World.RemoveBody(_ownBody);
            _ownBody = null;
        }
        else if (core.Body.IsAlive)
        {
            core.Body.RemoveCollider(core);
        }
        _attached = null;
    }

    /// <summary>Follows moves of a fixed collider's transform, scale changes and layer changes.</summary>
    internal void SyncFromTransform()
    {
        if (_core is null) return;
        var t = Transform;
        var obj = SceneObject;
        if (_core.Layer != obj.Layer) _core.Layer = obj.Layer;
        if (_ownBody is not null)
        {
            var p = t.Position;
            var r = t.Rotation;
            if (p != _posedAt || r != _posedRotation)
            {
                _ownBody.SetPose(p, r);
                _posedAt = p;
                _posedRotation = r;
            }
        }
        // A shape below its body's object sits wherever its own transform puts it relative to the body.
        bool nested = _attached is not null && !ReferenceEquals(_attached.ObjectOrNull, obj);
        if (_shapeDirty || nested || t.LossyScale != _scale) ApplyShape();
    }

    private void ApplyShape()
    {
        if (_core is null) return;
        var t = Transform;
        _scale = t.LossyScale;
        var scale = Vector3.Abs(_scale);
        Vector3 localPos;
        Quaternion localRot;
        if (_ownBody is not null)
        {
            localPos = Vector3.Transform(_center * _scale, Quaternion.Identity);
            localRot = Quaternion.Identity;
            _posedAt = t.Position;
            _posedRotation = t.Rotation;
            _ownBody.SetPose(_posedAt, _posedRotation);
        }
        else
        {
            var bodyT = _attached!.Transform;
            var inv = Quaternion.Inverse(bodyT.Rotation);
            localPos = Vector3.Transform(t.TransformPoint(_center) - bodyT.Position, inv);
            localRot = Quaternion.Normalize(inv * t.Rotation);
        }
        _core.SetLocalPose(localPos, localRot);
        ApplySize(_core, scale);
        _shapeDirty = false;
    }

    private protected abstract void ApplySize(PhysicsCollider core, Vector3 scale);

    private protected static float Positive(float v) => MathF.Max(MathF.Abs(v), 1e-4f);
}

/// <summary>A box collider: <see cref="Size"/> is its full size in local units.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    private protected override ColliderShape Kind => ColliderShape.Box;

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    private protected override void ApplySize(PhysicsCollider core, Vector3 scale)
    {
        var s = _size * scale;
        core.Size = new Vector3(Positive(s.X), Positive(s.Y), Positive(s.Z));
    }
}

/// <summary>A sphere collider; the largest scale axis scales its radius.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    private protected override ColliderShape Kind => ColliderShape.Sphere;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    private protected override void ApplySize(PhysicsCollider core, Vector3 scale) =>
        core.Radius = Positive(_radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
}

/// <summary>A capsule collider along <see cref="Direction"/> (0 X, 1 Y, 2 Z); <see cref="Height"/> includes the caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    private protected override ColliderShape Kind => ColliderShape.Capsule;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            ShapeChanged();
        }
    }

    public int Direction
    {
        get => _direction;
        set
        {
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule's direction is 0, 1 or 2.");
            _direction = value;
            ShapeChanged();
        }
    }

    private protected override void ApplySize(PhysicsCollider core, Vector3 scale)
    {
        float axis = _direction switch { 0 => scale.X, 2 => scale.Z, _ => scale.Y };
        float across = _direction switch
        {
            0 => MathF.Max(scale.Y, scale.Z),
            2 => MathF.Max(scale.X, scale.Y),
            _ => MathF.Max(scale.X, scale.Z),
        };
        core.Direction = _direction;
        core.Radius = Positive(_radius * across);
        core.Height = MathF.Abs(_height * axis);
    }
}
