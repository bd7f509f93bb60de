/*
 * Pins down how TempStringBuffer and TempBuffer lend out their static buffers in rotation. There
 * are two string builders and three byte buffers, so a borrowed one is the caller's only until the
 * rotation comes back to it. The tests step through the rotation by counting calls, so an added or
 * removed Get shifts which buffer they hold.
 */
using Ormsand;

namespace Zuq.Tests.Foundation;

[Collection(ProcessWideState.Name)]
public class ScratchBufferTests
{
    [Theory]
    [InlineData("a", null, "b", null, "ab")]
    [InlineData("x", ", ", "y", null, "x, y")]
    [InlineData(null, null, null, null, "")]
    [InlineData("1", "2", "3", "4", "1234")]
    public void Concat_AppendsInOrderSkippingAbsentTexts(string? s1, string? s2, string? s3, string? s4, string expected)
    {
        Assert.Equal(expected, TempStringBuffer.Concat(s1, s2, s3, s4));
        // Rows with trailing nulls also run the shorter overloads; the all-null row runs all
        // three.
        if (s4 is null) Assert.Equal(expected, TempStringBuffer.Concat(s1, s2, s3));
        if (s3 is null && s4 is null) Assert.Equal(expected, TempStringBuffer.Concat(s1, s2));
    }

    [Fact]
    public void Concat_ResultSurvivesReuseOfItsBuilder()
    {
        var first = TempStringBuffer.Concat("keep", "me");
        // Two more calls are enough to come back to the builder that made "keepme", so the result
        // must be a string of its own.
        TempStringBuffer.Concat("other", "text");
        TempStringBuffer.Concat("and", "more");
        Assert.Equal("keepme", first);
    }

    [Fact]
    public void StringBuilders_AreLentInTurnAndEmptied()
    {
        var a = TempStringBuffer.Get();
        a.Append("dirty");
        var b = TempStringBuffer.Get();
        var c = TempStringBuffer.Get();
        Assert.NotSame(a, b);
        Assert.Same(a, c);
        Assert.Equal(0, c.Length);
    }

    [Fact]
    public void ByteBuffers_AreLentInTurnAndGrowOnlyWhenAskedForMore()
    {
        var first = TempBuffer.Get(100);
        Assert.True(first.Length >= 512);
        // Larger than the recorded maximum, so this request has to grow a buffer; a maximum of 512
        // or less gives 1000.
        int big = Math.Max(TempBuffer.stats_max_buf, 512) + 488;
        var second = TempBuffer.Get(big);
        Assert.Equal(big, second.Length);
        Assert.Equal(big, TempBuffer.stats_max_buf);
        var third = TempBuffer.Get(1);
        Assert.Same(first, TempBuffer.Get(100));
        Assert.Same(second, TempBuffer.Get(big));
        // Smaller requests, even for 0 bytes, get the existing array back unshrunk.
        Assert.Same(third, TempBuffer.Get(0));
    }

    [Fact]
    public void GrownByteBuffer_KeepsItsOldContentsAtTheStart()
    {
        var a = TempBuffer.Get(1);
        a[0] = 7;
        a[^1] = 9;
        int oldLength = a.Length;
        // These two calls pass the other two buffers, so the next one returns to the slot of a.
        TempBuffer.Get(1);
        TempBuffer.Get(1);
        var grown = TempBuffer.Get(oldLength + 1);
        Assert.Equal(oldLength + 1, grown.Length);
        Assert.Equal((byte)7, grown[0]);
        Assert.Equal((byte)9, grown[oldLength - 1]);

        TempBuffer.Cleanup();
        Assert.All(TempBuffer.tmp_bufs, buf => Assert.All(buf, x => Assert.Equal(0, x)));
    }
}
