using System.Numerics;
using Zuq.Engine;

namespace Objects;

/// <summary>A prop that rests until the character touches it, then falls under physics.</summary>
public class ActivateRigidbodyOnTouch : Behaviour, ICollisionEnterHandler
{
    protected Rigidbody? _rb;

    protected override void Start()
    {
        _rb = GetComponent<Rigidbody>();
        if (_rb is not null) _rb.IsKinematic = true;
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (collision.SceneObject.CompareTag(Tags.Player) || collision.Collider.AttachedRigidbody?.SceneObject.CompareTag(Tags.Player) == true)
            OnTouch();
    }

    protected virtual void OnTouch()
    {
        if (_rb is not null) _rb.IsKinematic = false;
    }
}

/// <summary>A block that the character's touch sends off with a push.</summary>
public sealed class SpeedUpOnTouch : ActivateRigidbodyOnTouch
{
    public Vector3 _force;

    protected override void OnTouch()
    {
        base.OnTouch();
        _rb?.AddForce(_force, ForceMode.Impulse);
    }
}

/// <summary>A seat: the character's tilt test judges a touch by the chair's declared normal.</summary>
public sealed class Chair : Behaviour, INormalOverride
{
    public Vector3 _normal = Vector3.UnitY;

    public Vector3 Normal => _normal;
}
