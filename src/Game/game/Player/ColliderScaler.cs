/*
 * Keeps a BoxCollider's height matched to the gap between the character's MinPoint and MaxPoint.
 * Awake records the box as first set up and Init supplies the character view; FixedUpdate does
 * nothing until both exist. Each physics step then derives a target centre and size, and Approach
 * moves the box part of the way there.
 */
using System.Numerics;
using Zuq.Engine;

namespace Ormsand.Zuq.Player;

/// <summary>Fits the character's collision box between its lowest point (the soles) and its top, a little each physics step.</summary>
public sealed class ColliderScaler : Behaviour
{
    public bool _returnOnDefaultWithoutShoes;
    public float _scaleSpeed = 5f;
    private BoxCollider? _collider;
    private CharacterView? _character;
    private Vector3 _defaultCenter;
    private Vector3 _defaultSize;

    public Vector3 DefaultCenter => _defaultCenter;
    public Vector3 DefaultSize => _defaultSize;

    protected override void Awake()
    {
        _collider = GetComponent<BoxCollider>();
        if (_collider is null) return;
        _defaultCenter = _collider.Center;
        _defaultSize = _collider.Size;
    }

    public void Init(Character character) => _character = character.View;

    protected override void FixedUpdate()
    {
        if (_character is null || _collider is null) return;
        var shoes = _character.Shoes;
        if (_returnOnDefaultWithoutShoes && (shoes is null || shoes.Current.IsEmpty))
        {
            // Barefoot, the box snaps to its recorded shape in one step, without Approach.
            _collider.Center = _defaultCenter;
            _collider.Size = _defaultSize;
            return;
        }
        float a = Transform.InverseTransformPoint(_character.MinPoint).Y;
        float b = Transform.InverseTransformPoint(_character.MaxPoint).Y;
        var center = _collider.Center;
        var size = _collider.Size;
        float dt = Time.FixedDeltaTime;
        _collider.Center = Approach(center, new Vector3(center.X, (a + b) * 0.5f, center.Z), dt);
        // Abs keeps the height non-negative if MinPoint comes out above MaxPoint in local space.
        _collider.Size = Approach(size, new Vector3(size.X, MathF.Abs(b - a), size.Z), dt);
    }

    private Vector3 Approach(Vector3 from, Vector3 to, float dt)
    {
        float distance = Vector3.Distance(from, to);
        // Dividing by the distance gives a constant speed: at _scaleSpeed 5 and dt 0.02 a step
        // covers 0.1 units, so a gap of 2 gives t = 0.05. A gap below 0.1 clamps to 1 and lands
        // exactly on the target; a gap of 0 skips the division.
        float t = distance > 0f ? Math.Clamp(dt / distance * _scaleSpeed, 0f, 1f) : 1f;
        return Vector3.Lerp(from, to, t);
    }
}
