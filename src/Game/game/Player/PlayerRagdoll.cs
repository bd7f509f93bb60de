/*
 * Switches a character's limb bodies between sleeping and loose, and plays effects when limbs hit
 * hard. PlayerRagdoll gathers the bodies and colliders in Awake, gives each collider a CollisionFX
 * and puts everything to sleep; SetActive(true) later frees the limbs, and AddForce and AddTorque
 * push them. CollisionTrigger works independently of the ragdoll and pushes bodies that enter its
 * sphere.
 */
using System.Numerics;
using Zuq.Engine;

namespace Ormsand.Zuq.Player;

/// <summary>The character's limbs as loose bodies: asleep (kinematic, colliders off) until the level ends.</summary>
public sealed class PlayerRagdoll : Behaviour
{
    public const float HitImpulse = 30f;

    public SceneObject? _collisionVFX;
    private Rigidbody[] _rigidbodies = [];
    private Collider[] _colliders = [];

    public IReadOnlyList<Rigidbody> Bodies => _rigidbodies;
    public IReadOnlyList<Collider> Colliders => _colliders;
    public bool IsActive { get; private set; }

    protected override void Awake()
    {
        _rigidbodies = GetComponentsInChildren<Rigidbody>();
        _colliders = GetComponentsInChildren<Collider>();
        foreach (var c in _colliders)
        {
            // An existing CollisionFX is reused, so an object with several colliders gets one
            // handler and not one effect per collider.
            var fx = c.SceneObject.GetComponent<CollisionFX>() ?? c.SceneObject.AddComponent<CollisionFX>();
            fx.Init(_collisionVFX);
        }
        // Has to follow the two lookups above: SetActive walks those arrays, and while they are
        // empty it would put nothing to sleep.
        SetActive(false);
    }

    public void SetActive(bool value)
    {
        IsActive = value;
        // The arrays are filled once, so limbs destroyed since then are still listed and must be
        // skipped here and in the force methods.
        foreach (var rb in _rigidbodies) if (rb.IsAlive) rb.IsKinematic = !value;
        foreach (var c in _colliders) if (c.IsAlive) c.Enabled = value;
    }

    public void AddForce(Vector3 force, ForceMode mode)
    {
        // Each living body receives the whole force; it is not divided among the limbs.
        foreach (var rb in _rigidbodies) if (rb.IsAlive) rb.AddForce(force, mode);
    }

    public void AddTorque(Vector3 torque, ForceMode mode)
    {
        foreach (var rb in _rigidbodies) if (rb.IsAlive) rb.AddTorque(torque, mode);
    }

    /// <summary>A hit effect on one limb when it strikes something hard.</summary>
    public sealed class CollisionFX : Behaviour, ICollisionEnterHandler
    {
        public SceneObject? _collisionVFX;

        public void Init(SceneObject? vfx) => _collisionVFX = vfx;

        public void OnCollisionEnter(Collision collision)
        {
            // An impulse of exactly 30 counts as a hit, 29.9 does not. The contact count is
            // checked because the effect is placed at contact 0.
            if (_collisionVFX is null || collision.Impulse.Length() < HitImpulse || collision.ContactCount == 0) return;
            GameLinks.VibrateLight();
            SceneObject.Instantiate(_collisionVFX, collision.GetContact(0).Point, _collisionVFX.Transform.Rotation);
        }
    }
}

/// <summary>A sphere that pushes away every body that enters it.</summary>
public sealed class CollisionTrigger : Behaviour, ITriggerEnterHandler
{
    public float _explosionForce = 10f;
    private SphereCollider? _collider;

    protected override void Awake()
    {
        _collider = GetComponent<SphereCollider>();
        if (_collider is not null) _collider.IsTrigger = true;
    }

    public void OnTriggerEnter(Collider other)
    {
        var rb = other.AttachedRigidbody;
        // A collider without a rigidbody, such as static scenery, has nothing to push.
        if (rb is null || _collider is null) return;
        rb.AddExplosionForce(_explosionForce, _collider.Bounds.Center, _collider.Radius, 0f, ForceMode.Force);
    }
}
