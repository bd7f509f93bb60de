using System.Numerics;
using Zuq.Engine.PhysicsCore;

namespace Zuq.Engine;

/// <summary>
/// A ball-and-socket joint for ragdolls: holds this object's rigid body to <see cref="ConnectedBody"/> (or to
/// the world) at <see cref="Anchor"/>, with the bodies' copies of <see cref="Axis"/> kept within
/// <see cref="SwingLimit"/> degrees and the turn about it between the twist limits. The joint forms at the
/// first physics step after both bodies are in the world, in the pose they have then.
/// </summary>
public sealed class CharacterJoint : Component
{
    private PhysicsScene? _scene;
    private PhysicsJoint? _joint;

    public Rigidbody? ConnectedBody { get; set; }

    /// <summary>Anchor in this object's local space.</summary>
    public Vector3 Anchor { get; set; }

    /// <summary>Twist axis in this object's local space.</summary>
    public Vector3 Axis { get; set; } = Vector3.UnitX;

    public float SwingLimit { get; set; } = 45f;
    public float LowTwistLimit { get; set; } = -20f;
    public float HighTwistLimit { get; set; } = 70f;

    public bool IsFormed => _joint?.IsAlive ?? false;

    internal override void ResetCopiedState()
    {
        _scene = null;
        _joint = null;
    }

    internal override void EngineEnable()
    {
        _scene = PhysicsScene.Of(SceneObject.Host);
        _scene.Add(this);
    }

    internal override void EngineDisable()
    {
        _joint?.Remove();
        _joint = null;
        _scene?.Remove(this);
        _scene = null;
    }

    internal void EnsureCreated()
    {
        if (_joint is { IsAlive: true } || _scene is null) return;
        var body = GetComponent<Rigidbody>()?.Body;
        if (body is null) return;
        PhysicsBody? other = null;
        if (ConnectedBody is not null)
        {
            other = ConnectedBody.Body;
            if (other is null) return;
        }
        var t = Transform;
        _joint = _scene.World.CreateBallSocket(body, other, t.TransformPoint(Anchor), t.TransformDirection(Axis),
            SwingLimit, LowTwistLimit, HighTwistLimit);
    }
}
