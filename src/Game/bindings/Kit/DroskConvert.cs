namespace Ormsand;

/// <summary>
/// The one conversion of a script number (a double) into a host integer, shared by every native, accessor,
/// field setter and value codec, so that a number means the same integer wherever a script hands it over.
/// Truncation toward zero, saturating at the ends of the range; not-a-number gives 0; positive infinity
/// counts as negative (it gives the lowest signed value). An unsigned field keeps the two's-complement bit
/// pattern of a negative number (-1 gives 4294967295) and saturates at 4294967295 from 2^32 on.
/// </summary>
public static class DroskConvert
{
    const double TwoTo31 = 2147483648.0;
    const double TwoTo32 = 4294967296.0;

    /// <summary>A signed 32-bit host integer or enum value.</summary>
    public static int ToInt32(double n)
    {
        if (double.IsNaN(n))
            return 0;
        if (double.IsPositiveInfinity(n))
            return int.MinValue;
        if (n >= TwoTo31)
            return int.MaxValue;
        if (n <= -TwoTo31)
            return int.MinValue;
        return (int)n;
    }

    /// <summary>An unsigned 32-bit host integer.</summary>
    public static uint ToUInt32(double n)
    {
        if (double.IsNaN(n))
            return 0;
        if (n < 0)
            return unchecked((uint)ToInt32(n));
        if (n >= TwoTo32)
            return uint.MaxValue;
        return (uint)n;
    }

    /// <summary>A signed 64-bit host integer: the signed 32-bit conversion, widened (larger numbers do not survive).</summary>
    public static long ToInt64(double n) => ToInt32(n);

    /// <summary>A script boolean: true exactly when the number is 1.0.</summary>
    public static bool ToBool(double n) => n == 1.0;

    /// <summary>A host float: the number narrowed to single precision.</summary>
    public static float ToFloat(double n) => (float)n;
}
