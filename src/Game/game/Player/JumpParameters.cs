using System.Globalization;
using System.Numerics;

namespace Ormsand.Zuq.Player;

/// <summary>
/// One flip jump: a parabola of apex <see cref="height"/> over <see cref="Distance"/> forward, done in
/// <see cref="time"/> seconds with one full turn about world right.
/// </summary>
/// <remarks>
/// <see cref="Velocity"/> is not the derivative of <see cref="Position"/>: it is the kick the physics body
/// gets when a flip ends (landing or time-out), tuned to feel right rather than to continue the curve.
/// </remarks>
public struct JumpParameters : IEquatable<JumpParameters>
{
    private static readonly Vector3 Up = Vector3.UnitY;
    private static readonly Vector3 Right = Vector3.UnitX;
    private static readonly Vector3 Forward = Vector3.UnitZ;

    public float height;
    public float time;
    public float _distance;
    public float _distanceOffset;

    public JumpParameters(float height, float time, float distance)
    {
        this.height = height;
        this.time = time;
        _distance = distance;
        _distanceOffset = 0f;
    }

    public readonly float Distance => _distance + _distanceOffset;

    public readonly float HorizontalSpeed => Distance / time;

    public readonly Vector3 Acceleration => Up * -8f * height / (time * time);

    /// <summary>Radians per second about world right: one turn per flip.</summary>
    public readonly Vector3 AngularVelocity => Right * 360f * 0.017453292f / time;

    public readonly Vector3 MaxVelocity
    {
        get
        {
            float half = time * 0.5f;
            return Acceleration * (half * half) * 0.5f + Forward * (Distance / time);
        }
    }

    public readonly Vector3 Velocity(float t)
    {
        float q = t * 0.5f;
        if (t < time * 0.5f) return MaxVelocity * t + Acceleration * (q * q) * -0.5f;
        return Acceleration * (q * q) * 0.5f + Forward * (Distance / time);
    }

    public readonly Vector3 Position(float t)
    {
        float d = Distance;
        float x = d / time * t;
        return new Vector3(0f, height * 4f / d * (x - x * x / d), x);
    }

    public void SetOffset(float offset) => _distanceOffset = offset;

    public static JumpParameters operator +(JumpParameters a, JumpParameters b) =>
        new(a.height + b.height, a.time + b.time, a._distance + b._distance) { _distanceOffset = a._distanceOffset };

    public static JumpParameters operator -(JumpParameters a, JumpParameters b) =>
        new(a.height - b.height, a.time - b.time, a._distance - b._distance) { _distanceOffset = a._distanceOffset };

    public readonly bool Equals(JumpParameters other) =>
        height.Equals(other.height) && time.Equals(other.time) && _distance.Equals(other._distance) && _distanceOffset.Equals(other._distanceOffset);

    public override readonly bool Equals(object? obj) => obj is JumpParameters p && Equals(p);
    public override readonly int GetHashCode() => HashCode.Combine(height, time, _distance, _distanceOffset);
    public static bool operator ==(JumpParameters a, JumpParameters b) => a.Equals(b);
    public static bool operator !=(JumpParameters a, JumpParameters b) => !a.Equals(b);

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "(h:{0},t:{1},d:{2})", height, time, _distance);
}
