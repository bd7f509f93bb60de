using System.Numerics;
using Zuq.Engine;

namespace Ormsand.Zuq.Core;

/// <summary>
/// The rigid bodies below an object as loose limbs: held (kinematic, colliders off) until
/// <see cref="EnableRagdoll"/> lets them fall with a push.
/// </summary>
public sealed class Ragdoll : Behaviour
{
    /// <summary>Angular velocity change given to the first limb, about the push direction, so the body tumbles.</summary>
    public const float SpinImpulse = 3600f;

    [Serializable]
    public struct Bone
    {
        public Rigidbody? _rigidbody;
        public Collider? _collider;

        /// <summary>On: simulated with its collider; off: kinematic with the collider disabled.</summary>
        public readonly void SetActive(bool value)
        {
            if (_rigidbody is { IsAlive: true } rb) rb.IsKinematic = !value;
            if (_collider is { IsAlive: true } c) c.Enabled = value;
        }

        public readonly void AddForce(Vector3 force) => _rigidbody?.AddForce(force, ForceMode.VelocityChange);

        public readonly void AddTorque(Vector3 torque) => _rigidbody?.AddTorque(torque, ForceMode.VelocityChange);
    }

    public Bone[] _bones = [];

    public IReadOnlyList<Bone> Bones => _bones;

    protected override void Awake()
    {
        var bodies = GetComponentsInChildren<Rigidbody>();
        _bones = new Bone[bodies.Length];
        for (int i = 0; i < bodies.Length; i++)
            _bones[i] = new Bone { _rigidbody = bodies[i], _collider = bodies[i].GetComponent<Collider>() };
        foreach (var b in _bones) b.SetActive(false);
    }

    /// <summary>Lets every limb go with the velocity <paramref name="direction"/> × <paramref name="strength"/>, the first one spinning.</summary>
    public void EnableRagdoll(Vector3 direction, float strength)
    {
        if (_bones.Length == 0) return;
        var first = _bones[0];
        first.SetActive(true);
        var n = direction.Length() > 1e-5f ? Vector3.Normalize(direction) : Vector3.Zero;
        first.AddTorque(n * SpinImpulse);
        foreach (var b in _bones)
        {
            b.SetActive(true);
            b.AddForce(direction * strength);
        }
    }
}
