/*
 * Pins down the vector and colour extension methods with small hand-worked inputs. The vector
 * tests cover ground-plane conversions, marker values, plane lengths and rotations in degrees. The
 * colour tests cover the colour derived from a number and the replacing of alpha.
 */
using System.Numerics;
using Ormsand.Zuq.Core;

namespace Zuq.Tests.Core;

public class VectorHelpersTests
{
    /// <summary>
    /// Compares by distance, not component by component, because rotations and square roots leave
    /// small rounding errors.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-5f)
        => Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Ground_plane_forms()
    {
        // ToXZ sets the height to 0, FromXZ drops it, and FromXY lays a 2D point on the ground by
        // moving its second value into Z.
        Assert.Equal(new Vector3(1, 0, 3), new Vector3(1, 2, 3).ToXZ());
        Assert.Equal(new Vector2(1, 3), new Vector3(1, 2, 3).FromXZ());
        Assert.Equal(new Vector3(1, 0, 2), new Vector2(1, 2).FromXY());
    }

    [Fact]
    public void Markers_and_validity()
    {
        float ni = float.NegativeInfinity;
        Assert.True(new Vector3(ni, ni, ni).IsEmpty());
        // All three components must be negative infinity; a single 0 makes the vector non-empty.
        // Validity below rejects NaN but accepts infinity.
        Assert.False(new Vector3(ni, 0, ni).IsEmpty());
        Assert.False(new Vector3(1, float.NaN, 0).IsValid());
        Assert.True(new Vector3(float.PositiveInfinity, 0, 0).IsValid());

        var a = Vector3.UnitX;
        var b = Vector3.UnitY;
        Extensions.InvertVectors(ref a, ref b);
        Assert.Equal((Vector3.UnitY, Vector3.UnitX), (a, b));

        // An empty list gives the lowest finite float and does not throw, so callers must be ready
        // for that value.
        Assert.Equal(-3.4028235e38f, new List<Vector3>().GetMaxX());
        Assert.Equal(5f, new[] { new Vector3(1, 5, 0), new Vector3(3, -2, 0) }.GetMaxY());
        Assert.Equal(3f, new[] { new Vector3(1, 5, 0), new Vector3(3, -2, 0) }.GetMaxX());
    }

    [Fact]
    public void Look_rotation_faces_the_vector()
    {
        var dir = new Vector3(1, 0, 1);
        Near(Vector3.Normalize(dir), Vector3.Transform(Vector3.UnitZ, dir.ToLook()));
        // The second argument is the up direction: looking along Z with X as up turns the local Y
        // axis onto X.
        var q = Vector3.UnitZ.ToLook(Vector3.UnitX);
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitY, q));
    }

    [Fact]
    public void Plane_lengths_comparisons_and_normalisation()
    {
        var v = new Vector3(3, 4, 12);
        Assert.Equal(25f, v.SqrMagnitudeXY());
        // X and Z only: 9 + 144 = 153. The XY and YZ forms give 9 + 16 = 25 and 16 + 144 = 160.
        Assert.Equal(153f, v.SqrMagnitudeXZ());
        Assert.Equal(160f, v.SqrMagnitudeYZ());
        Assert.Equal(5f, v.MagnitudeXY());

        Assert.Equal(0, new Vector3(3, 4, 0).CompareMagnitude(new Vector3(0, 0, 5)));
        Assert.Equal(-1, new Vector3(1, 0, 0).CompareMagnitude(new Vector3(0, 2, 0)));
        // Y is ignored, so this is 3 against 2 and the 9 does not count.
        Assert.Equal(1, new Vector3(0, 0, 3).CompareMagnitudeXZ(new Vector3(0, 9, 2)));
        // NaN sorts below every number and equal to another NaN, as float.CompareTo does. A plain
        // less-than test would be false both ways.
        Assert.Equal(-1, new Vector3(float.NaN, 0, 0).CompareMagnitude(Vector3.Zero));
        Assert.Equal(0, new Vector3(float.NaN, 0, 0).CompareMagnitudeXY(new Vector3(0, float.NaN, 0)));

        // The two plane components land in X and Y of the result, not in their old places: (3, 4)
        // has length 5 and gives 0.6 and 0.8, with Z at 0.
        Near(new Vector3(0.6f, 0.8f, 0), new Vector3(3, 7, 4).NormalizeXZ());
        // A plane length of 0.000001 is too short to give a direction, so the result is zero; the
        // 5 in Y plays no part.
        Assert.Equal(Vector3.Zero, new Vector3(0.000001f, 5, 0).NormalizeXZ());
        Near(new Vector3(0.6f, 0.8f, 0), new Vector3(9, 3, 4).NormalizeYZ());
    }

    [Fact]
    public void Rotations_follow_the_engine_conventions()
    {
        Near(new Vector3(0, 0, -1), Vector3.UnitX.RotateY(90));
        Near(new Vector3(0, 1, 0), Vector3.UnitX.RotateZ(90));
        Near(new Vector3(0, -1, 0), Vector3.UnitZ.RotateX(90));
        Near(Vector3.UnitX.RotateXYZ(0, 90, 90), Vector3.UnitX.RotateYZ(90, 90));
        Near(new Vector3(0, 0, -1), Vector3.UnitX.RotateAround(90, Vector3.UnitY));

        var v = Vector3.UnitX;
        // Changes v itself and also returns the new value, unlike RotateY above, which leaves its
        // input alone.
        var r = v.ApplyRotateY(90);
        Near(new Vector3(0, 0, -1), v);
        Assert.Equal(v, r);
    }
}

public class ColourHelpersTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(42)]
    [InlineData(-7)]
    [InlineData(int.MaxValue)]
    [InlineData(166039439)]
    public void Hash_colours_span_zero_to_three_quarters(int n)
    {
        var c = n.AsColor();
        Assert.Equal(c, n.AsColor());
        Assert.Equal(1f, c.A);
        float[] ch = { c.R, c.G, c.B };
        // The largest channel is 0.75 and the smallest 0 for each number tried, including 0,
        // negative ones and int.MaxValue.
        Assert.Equal(0.75f, ch.Max(), 6);
        Assert.Equal(0f, ch.Min(), 6);
    }

    // Fixed values: the colour of a number must not change between builds, devices or runs.
    [Theory]
    [InlineData(0, 0x6B4ED927u)]
    [InlineData(1, 0xB48681B6u)]
    public void Hash_is_the_six_step_integer_hash(int n, uint expected)
        => Assert.Equal(expected, Extensions.HashInt(unchecked((uint)n)));

    [Fact]
    public void Alpha_is_replaced()
    {
        var c = new Zuq.Engine.Color(0.1f, 0.2f, 0.3f, 1f);
        Assert.Equal(c with { A = 0.5f }, Extensions.SetAlpha(c, 0.5f));
        Assert.Equal(c with { A = 0.25f }, Extensions.WithAlpha(c, 0.25f));
    }
}
