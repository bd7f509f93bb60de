using System.Collections;
using System.Numerics;
using Game.Loot;
using Objects;
using Ormsand.Zuq.Core;
using Zuq.Engine;

namespace Ormsand.Zuq.Player;

/// <summary>
/// The character's physics body: flips along a parabola on a tap, lands on what it touches, and loses
/// the level when a contact tilts it past <see cref="DEATH_ANGLE"/>.
/// </summary>
public sealed class CharacterMovement : Behaviour, ICollisionEnterHandler, ICollisionStayHandler
{
    public const float DEATH_ANGLE = 75f;
    public const string DeathFreeTag = "DeathFree";

    public JumpParameters Parameters;
    public float _finalDrag = 5f;
    public SceneObject? _landVFX;
    public int _ignorePhysicsLayer;

    private Rigidbody? _rigidbody;
    private BoxCollider? _collider;
    private float _jumpTime;
    private Routine? _jumpRoutine;
    private Transform? _distanceStartPoint;
    private JumpParameters _defaultParameters;

    // Colliders whose landing was already taken this step (ahead of a landing pad's own reaction).
    private readonly List<Collider> _landedThisStep = new();
    private long _landedStep = -1;
    private long _step;

    public Character? Character { get; private set; }
    public bool InJump { get; private set; }

    public JumpParameters DefaultParameters => _defaultParameters;
    public Rigidbody? Body => _rigidbody;
    public BoxCollider? BoxCollider => _collider;
    public Transform? StartPoint => _distanceStartPoint;
    public float JumpTime => _jumpTime;

    protected override void Awake()
    {
        _rigidbody = GetComponent<Rigidbody>();
        _collider = GetComponent<BoxCollider>();
        _defaultParameters = Parameters;
        var start = new SceneObject("Start point", Transform);
        if (_collider is not null)
            start.Transform.LocalPosition = Vectors.Down * (_collider.Size.Y * 0.5f - _collider.Center.Y);
        _distanceStartPoint = start.Transform;
        if (_rigidbody is not null) _rigidbody.CenterOfMass = Vectors.Down * 0.5f;
    }

    protected override void FixedUpdate() => _step++;

    public void Init(Character character)
    {
        Character = character;
        GetComponent<ColliderScaler>()?.Init(character);
    }

    /// <summary>Starts a flip; a tap while a flip runs is dropped, not queued.</summary>
    public void Jump()
    {
        if (InJump || !IsActiveAndEnabled) return;
        Character?.View?.AnimationControl?.SetJump(true);
        InJump = true;
        _jumpRoutine = StartRoutine(JumpRoutine());
        Jumped?.Invoke();
    }

    /// <summary>Raised as a flip starts (a dropped tap raises nothing).</summary>
    public event Action? Jumped;

    public void ApplyEffect(IJumpModifier modifier)
    {
        ArgumentNullException.ThrowIfNull(modifier);
        Parameters = modifier.NewValue(Parameters);
        if (modifier.Permanent) _defaultParameters = Parameters;
    }

    public void SetupRagdollForce(PlayerRagdoll ragdoll)
    {
        if (_rigidbody is null) return;
        ragdoll.AddForce(_rigidbody.Velocity, ForceMode.VelocityChange);
        ragdoll.AddForce(Parameters.Acceleration, ForceMode.Acceleration);
        ragdoll.AddTorque(Parameters.AngularVelocity, ForceMode.VelocityChange);
    }

    public void Dispose()
    {
        if (_jumpRoutine is not null)
        {
            StopRoutine(_jumpRoutine);
            _jumpRoutine = null;
            InJump = false;
        }
        if (_rigidbody is not null) _rigidbody.IsKinematic = true;
        if (_collider is not null) _collider.Enabled = false;
    }

    /// <summary>The body's pitch in degrees as the flip starts from it: 350 reads as -10, 90.5 stays.</summary>
    public static float StartAngle(Quaternion rotation)
    {
        float a = Rotations.ToEuler(rotation).X;
        while (MathF.Floor(a) > 90f) a -= 360f;
        return a;
    }

    private IEnumerator JumpRoutine()
    {
        var rb = _rigidbody!;
        Vector3 p0 = rb.Position;
        float a0 = StartAngle(Transform.Rotation);
        JumpParameters j = Parameters;
        _jumpTime = 0f;
        var wait = new WaitForFixedUpdate();
        while (true)
        {
            if (_jumpTime <= j.time)
            {
                float d = j.Distance;
                float x = _jumpTime * (d / j.time);
                float y = (x - x * x / d) * (j.height * 4f / d);
                rb.MovePosition(p0 + new Vector3(0f, y, x));
                float r = Math.Clamp(_jumpTime / j.time, 0f, 1f);
                float angle = a0 + r * (360f - a0);
                rb.MoveRotation(Rotations.Euler(angle, 0f, 0f));
                if (_jumpTime / j.time >= 0.7f) Character?.View?.AnimationControl?.SetJump(false);
                yield return wait;
                _jumpTime += Time.FixedDeltaTime;
                continue;
            }
            // Out of flip time without a landing: fall on with the end-of-flip kick; taps stay ignored.
            yield return wait;
            Vector3 v = j.Velocity(_jumpTime);
            rb.AddForce(new Vector3(v.X, v.Y, v.Z / _finalDrag), ForceMode.VelocityChange);
            rb.AngularVelocity = j.AngularVelocity / _finalDrag;
            yield break;
        }
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (collision.ContactCount > 0)
        {
            var c = collision.GetContact(0);
            TryLand(collision.Collider, c.Point, c.Normal);
        }
        CheckTilt(collision);
    }

    public void OnCollisionStay(Collision collision) => CheckTilt(collision);

    /// <summary>
    /// Takes the landing on <paramref name="other"/> now, ahead of the step's other contact reports, so
    /// that a landing pad's effect comes after the landing's reset rather than being wiped by it.
    /// <paramref name="normalTowardsBody"/> points out of the other surface towards this body.
    /// </summary>
    public void LandAhead(Collider other, Vector3 point, Vector3 normalTowardsBody) => TryLand(other, point, normalTowardsBody);

    private void TryLand(Collider other, Vector3 point, Vector3 normal)
    {
        if (!InJump) return;
        if (other.SceneObject.CompareLayers(_ignorePhysicsLayer)) return;
        if (_landedStep != _step)
        {
            _landedStep = _step;
            _landedThisStep.Clear();
        }
        if (_landedThisStep.Contains(other)) return;
        _landedThisStep.Add(other);

        if (_landVFX is not null)
        {
            var fx = SceneObject.Instantiate(_landVFX, point, _landVFX.Transform.Rotation);
            if (normal != Vector3.Zero) fx.Transform.Rotation = Rotations.LookRotation(normal);
        }
        GameLinks.VibrateLight();
        FinalizeJump();
    }

    private void FinalizeJump()
    {
        if (_jumpRoutine is not null) StopRoutine(_jumpRoutine);
        _jumpRoutine = null;
        InJump = false;
        Parameters = _defaultParameters;
        Character?.View?.AnimationControl?.SetJump(false);
        var rb = _rigidbody;
        if (rb is null) return;
        rb.Velocity = Parameters.Velocity(_jumpTime);
        rb.AddForce(Parameters.Acceleration, ForceMode.Acceleration);
        rb.AngularVelocity = Parameters.AngularVelocity;
    }

    private void CheckTilt(Collision collision)
    {
        if (TiltLoses(collision, Transform.Up)) GameLinks.Level?.Lose();
    }

    /// <summary>Whether this contact, seen by a body whose up axis is <paramref name="up"/>, loses the level.</summary>
    public static bool TiltLoses(Collision collision, Vector3 up) =>
        TiltLoses(collision.Collider, collision.ContactCount > 0 ? collision.GetContact(0).Normal : null, up);

    /// <summary>
    /// Whether touching <paramref name="other"/>, whose first contact point has <paramref name="contactNormal"/>
    /// (none without points), loses the level for a body whose up axis is <paramref name="up"/>: never on a
    /// "DeathFree" collider; otherwise when the surface's declared normal, or else the contact's, is tilted
    /// from up by more than <see cref="DEATH_ANGLE"/>.
    /// </summary>
    public static bool TiltLoses(Collider other, Vector3? contactNormal, Vector3 up)
    {
        if (other.CompareTag(DeathFreeTag)) return false;
        Vector3 n;
        var over = NormalOverrideOf(other);
        if (over is not null) n = over.Normal;
        else if (contactNormal is { } c) n = c;
        else return false;
        return AngleBetween(n, up) > DEATH_ANGLE;
    }

    private static INormalOverride? NormalOverrideOf(Collider other)
    {
        var o = other.SceneObject.GetComponent<INormalOverride>();
        if (o is not null) return o;
        var rb = other.AttachedRigidbody;
        return rb is not null && !ReferenceEquals(rb.SceneObject, other.SceneObject) ? rb.SceneObject.GetComponent<INormalOverride>() : null;
    }

    /// <summary>The angle in degrees between two directions; 0 when either is (nearly) zero.</summary>
    public static float AngleBetween(Vector3 n, Vector3 u)
    {
        float root = MathF.Sqrt(n.LengthSquared() * u.LengthSquared());
        if (root < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(n, u) / root, -1f, 1f)) * 57.29578f;
    }
}
