/*
 * Validates floats and vectors and returns them unchanged, so a setter can check and assign in one
 * expression, its field untouched on a throw.
 */
using System.Numerics;

namespace Zuq.Engine.PhysicsCore;

/// <summary>Argument checks shared by the physics types: bad numbers fail at once with a clear message.</summary>
internal static class Checks
{
    public static float Positive(float value, string name, string what)
    {
        // NaN fails value > 0, so the negation rejects it; IsFinite stops positive infinity.
        if (!(value > 0) || !float.IsFinite(value))
            throw new ArgumentOutOfRangeException(name, value, $"{what} must be positive and finite.");
        return value;
    }

    public static float NonNegative(float value, string name, string what)
    {
        // Zero passes, so a drag of 0 is valid.
        if (!(value >= 0) || !float.IsFinite(value))
            throw new ArgumentOutOfRangeException(name, value, $"{what} must be finite and not negative.");
        return value;
    }

    public static Vector3 Finite(Vector3 value, string name, string what)
    {
        // One NaN or infinite component rejects the whole vector.
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
            throw new ArgumentOutOfRangeException(name, value, $"{what} must be finite.");
        return value;
    }
}
