/*
 * Pins down how DroskConvert turns a script's double into an integer or a boolean, by calling the
 * conversions directly without a script.
 */
using Ormsand;

namespace Zuq.Tests.Bindings;

public class DroskConvertTests
{
    /// <summary>
    /// The fraction is dropped before the range is applied, so 2147483647.9 still fits. Finite
    /// numbers stop at the nearer limit, but both infinities give -2147483648, so positive infinity
    /// differs from 1e10.
    /// </summary>
    [Theory]
    [InlineData(3.9, 3)]
    [InlineData(-3.9, -3)]
    [InlineData(8.7, 8)]
    [InlineData(-0.5, 0)]
    [InlineData(2147483647.9, 2147483647)]
    [InlineData(1e10, 2147483647)]
    [InlineData(-2147483648.9, -2147483648)]
    [InlineData(-1e10, -2147483648)]
    [InlineData(double.PositiveInfinity, -2147483648)]
    [InlineData(double.NegativeInfinity, -2147483648)]
    [InlineData(double.NaN, 0)]
    public void SignedTruncatesTowardZeroAndSaturates(double n, int expected) => Assert.Equal(expected, DroskConvert.ToInt32(n));

    /// <summary>
    /// -3.9 becomes -3 and then 2^32 - 3 = 4294967293. Positive infinity gives the maximum here,
    /// unlike in the signed conversion.
    /// </summary>
    [Theory]
    [InlineData(-1.0, 4294967295u)]
    [InlineData(3.9, 3u)]
    [InlineData(-3.9, 4294967293u)]
    [InlineData(2.9, 2u)]
    [InlineData(4294967295.0, 4294967295u)]
    [InlineData(3000000000.5, 3000000000u)]
    [InlineData(4294967296.0, 4294967295u)]
    [InlineData(1e12, 4294967295u)]
    [InlineData(double.PositiveInfinity, 4294967295u)]
    // A negative number takes the signed rule first: saturated at -2^31, whose bit pattern is 2^31.
    [InlineData(-1e12, 2147483648u)]
    [InlineData(double.NegativeInfinity, 2147483648u)]
    [InlineData(double.NaN, 0u)]
    public void UnsignedKeepsTheBitPatternOfANegativeNumber(double n, uint expected) => Assert.Equal(expected, DroskConvert.ToUInt32(n));

    /// <summary>
    /// 4294967297 would fit a long, yet 2147483647 comes out, because the number goes through the
    /// signed 32-bit range first.
    /// </summary>
    [Theory]
    [InlineData(4294967297.0, 2147483647L)]
    [InlineData(-5.5, -5L)]
    public void A64BitFieldKeepsOnlyTheSigned32BitValue(double n, long expected) => Assert.Equal(expected, DroskConvert.ToInt64(n));

    /// <summary>
    /// The number is compared with exactly 1: other non-zero numbers are false, and 0.999999 is not
    /// rounded up.
    /// </summary>
    [Theory]
    [InlineData(1.0, true)]
    [InlineData(2.0, false)]
    [InlineData(0.999999, false)]
    [InlineData(0.0, false)]
    public void OnlyOneIsTrue(double n, bool expected) => Assert.Equal(expected, DroskConvert.ToBool(n));
}
