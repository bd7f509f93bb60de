/*
 * Turns vectors between three-component positions and ground-plane pairs, and measures, compares,
 * normalises and rotates them plane by plane. The code keeps no state. Comparisons go through the
 * magnitude methods into Compare, plane normalising goes through Normalize2, and the Euler
 * rotations end in RotateXYZ, which builds one quaternion. Methods return new values, except that
 * InvertVectors and the ApplyRotate family write to the caller's variables through ref.
 */
using System.Numerics;
using Zuq.Engine;

namespace Ormsand.Zuq.Core;

/// <summary>Vector helpers of the core. Positions on the ground plane use x and z.</summary>
public static partial class Extensions
{
    /// <summary>
    /// Flattens onto the ground but stays three-dimensional: (1, 2, 3) gives (1, 0, 3).
    /// </summary>
    public static Vector3 ToXZ(this Vector3 self) => new(self.X, 0f, self.Z);
    /// <summary>
    /// The z coordinate lands in Y of the result: (1, 2, 3) gives (1, 3), the pair that FromXY
    /// expects.
    /// </summary>
    public static Vector2 FromXZ(this Vector3 self) => new(self.X, self.Z);
    /// <summary>
    /// Undoes FromXZ with the height set to 0: the pair's Y becomes z, so (1, 3) gives (1, 0, 3).
    /// </summary>
    public static Vector3 FromXY(this Vector2 self) => new(self.X, 0f, self.Y);

    /// <summary>The rotation that faces along <paramref name="self"/>, world up as the up hint.</summary>
    public static Quaternion ToLook(this Vector3 self) => Rotations.LookRotation(self, Vectors.Up);
    /// <summary>
    /// Takes the up hint from the caller, for example when the direction runs along world up and
    /// that hint cannot settle the roll.
    /// </summary>
    public static Quaternion ToLook(this Vector3 self, Vector3 up) => Rotations.LookRotation(self, up);

    /// <summary>All three components at negative infinity: the marker of a position not set yet.</summary>
    public static bool IsEmpty(this Vector3 self)
        => float.IsNegativeInfinity(self.X) && float.IsNegativeInfinity(self.Y) && float.IsNegativeInfinity(self.Z);

    /// <summary>No component is not-a-number; infinities count as valid.</summary>
    public static bool IsValid(this Vector3 v) => !float.IsNaN(v.X) && !float.IsNaN(v.Y) && !float.IsNaN(v.Z);

    /// <summary>
    /// Swaps the two variables; no component changes sign.
    /// </summary>
    public static void InvertVectors(ref Vector3 a, ref Vector3 b) => (a, b) = (b, a);

    /// <summary>
    /// An empty list gives float.MinValue, so check Count first where that would pass for a
    /// coordinate. Not-a-number and negative infinity never pass the comparison, so positions
    /// marked by IsEmpty do not affect the result.
    /// </summary>
    public static float GetMaxX(this IList<Vector3> list)
    {
        float max = float.MinValue;
        for (int i = 0; i < list.Count; i++)
            if (list[i].X > max) max = list[i].X;
        return max;
    }

    /// <summary>
    /// Follows the same rules as GetMaxX, on the height component.
    /// </summary>
    public static float GetMaxY(this IList<Vector3> list)
    {
        float max = float.MinValue;
        for (int i = 0; i < list.Count; i++)
            if (list[i].Y > max) max = list[i].Y;
        return max;
    }
}

/// <summary>Plane-wise lengths, comparisons, normalisation and rotations of 3D vectors.</summary>
public static class VectorExtensions
{
    /// <summary>
    /// A 2D length at or below this gives the zero vector instead of a division by almost nothing.
    /// </summary>
    private const float NormalizeEpsilon = 0.00001f;

    /// <summary>
    /// Squared lengths save the root; compare them with a squared distance. For (3, 4, 12) this
    /// gives 25 and MagnitudeXY gives 5, as z is ignored.
    /// </summary>
    public static float SqrMagnitudeXY(this Vector3 vector) => vector.X * vector.X + vector.Y * vector.Y;
    public static float SqrMagnitudeXZ(this Vector3 vector) => vector.X * vector.X + vector.Z * vector.Z;
    public static float SqrMagnitudeYZ(this Vector3 vector) => vector.Y * vector.Y + vector.Z * vector.Z;

    public static float MagnitudeXY(this Vector3 vector) => MathF.Sqrt(vector.SqrMagnitudeXY());
    public static float MagnitudeXZ(this Vector3 vector) => MathF.Sqrt(vector.SqrMagnitudeXZ());
    public static float MagnitudeYZ(this Vector3 vector) => MathF.Sqrt(vector.SqrMagnitudeYZ());

    // −1, 0 or 1; a not-a-number length is smaller than any number and equal to another not-a-number.
    private static int Compare(float a, float b) => a.CompareTo(b);

    /// <summary>
    /// Uses the full 3D length: (3, 4, 0) against (0, 0, 6) compares 5 with 6 and gives −1.
    /// </summary>
    public static int CompareMagnitude(this Vector3 vector, Vector3 other)
        => Compare(MathF.Sqrt(vector.Z * vector.Z + (vector.X * vector.X + vector.Y * vector.Y)),
                   MathF.Sqrt(other.Z * other.Z + (other.X * other.X + other.Y * other.Y)));

    public static int CompareMagnitudeXY(this Vector3 vector, Vector3 other) => Compare(vector.MagnitudeXY(), other.MagnitudeXY());
    public static int CompareMagnitudeXZ(this Vector3 vector, Vector3 other) => Compare(vector.MagnitudeXZ(), other.MagnitudeXZ());
    public static int CompareMagnitudeYZ(this Vector3 vector, Vector3 other) => Compare(vector.MagnitudeYZ(), other.MagnitudeYZ());

    // The pair (a, b) normalised as a 2D vector, returned as (a', b', 0).
    private static Vector3 Normalize2(float a, float b)
    {
        // A not-a-number length also fails the test below and yields the zero vector.
        float len = MathF.Sqrt(a * a + b * b);
        return len > NormalizeEpsilon ? new Vector3(a / len, b / len, 0f) : Vector3.Zero;
    }

    public static Vector3 NormalizeXY(this Vector3 vector) => Normalize2(vector.X, vector.Y);
    /// <summary>
    /// The result is packed into X and Y, not left in its plane: (3, 9, 4) gives (0.6, 0.8, 0),
    /// with the z part in Y. Do not use it directly as a ground-plane direction.
    /// </summary>
    public static Vector3 NormalizeXZ(this Vector3 vector) => Normalize2(vector.X, vector.Z);
    public static Vector3 NormalizeYZ(this Vector3 vector) => Normalize2(vector.Y, vector.Z);

    /// <summary>Rotated by the Euler angles in degrees (about z, then x, then y).</summary>
    public static Vector3 RotateXYZ(this Vector3 vector, float eulerX, float eulerY, float eulerZ)
        => Vector3.Transform(vector, Rotations.Euler(eulerX, eulerY, eulerZ));

    /// <summary>
    /// The angle left out is 0, and the order stays that of RotateXYZ whatever the name suggests:
    /// here x turns before y, while RotateXZ and RotateYZ turn about z first.
    /// </summary>
    public static Vector3 RotateXY(this Vector3 vector, float eulerX, float eulerY) => vector.RotateXYZ(eulerX, eulerY, 0f);
    public static Vector3 RotateXZ(this Vector3 vector, float eulerX, float eulerZ) => vector.RotateXYZ(eulerX, 0f, eulerZ);
    public static Vector3 RotateYZ(this Vector3 vector, float eulerY, float eulerZ) => vector.RotateXYZ(0f, eulerY, eulerZ);
    public static Vector3 RotateX(this Vector3 vector, float eulerX) => vector.RotateXYZ(eulerX, 0f, 0f);
    public static Vector3 RotateY(this Vector3 vector, float eulerY) => vector.RotateXYZ(0f, eulerY, 0f);
    public static Vector3 RotateZ(this Vector3 vector, float eulerZ) => vector.RotateXYZ(0f, 0f, eulerZ);

    /// <summary>
    /// Stores the result in the caller's variable and also returns it. Because of the ref receiver
    /// it needs a writable variable, so it cannot be called on a property's value.
    /// </summary>
    public static Vector3 ApplyRotateXYZ(this ref Vector3 vector, float eulerX, float eulerY, float eulerZ)
        => vector = vector.RotateXYZ(eulerX, eulerY, eulerZ);

    public static Vector3 ApplyRotateXY(this ref Vector3 vector, float eulerX, float eulerY) => vector = vector.RotateXY(eulerX, eulerY);
    public static Vector3 ApplyRotateXZ(this ref Vector3 vector, float eulerX, float eulerZ) => vector = vector.RotateXZ(eulerX, eulerZ);
    public static Vector3 ApplyRotateYZ(this ref Vector3 vector, float eulerY, float eulerZ) => vector = vector.RotateYZ(eulerY, eulerZ);
    public static Vector3 ApplyRotateX(this ref Vector3 vector, float eulerX) => vector = vector.RotateX(eulerX);
    public static Vector3 ApplyRotateY(this ref Vector3 vector, float eulerY) => vector = vector.RotateY(eulerY);
    public static Vector3 ApplyRotateZ(this ref Vector3 vector, float eulerZ) => vector = vector.RotateZ(eulerZ);

    /// <summary>Rotated by <paramref name="angle"/> degrees about <paramref name="axis"/>.</summary>
    public static Vector3 RotateAround(this Vector3 vector, float angle, Vector3 axis)
        => Vector3.Transform(vector, Rotations.AngleAxis(angle, axis));
}
