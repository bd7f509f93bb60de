/*
 * Checks the CopyToEx overloads for plain and memory streams, and SetData on a memory stream. The
 * static types of source and destination pick the overload, which is why the calls cast to Stream;
 * dropping a cast can test a different method. The overloads differ in what they do to the stream
 * positions, and the tests fix that as well as the bytes. Probe serves as a source that logs its
 * reads, hides its length or announces too much.
 */
using Ormsand;

namespace Zuq.Tests.Foundation;

public class StreamCopyTests
{
    /// <summary>A stream over a memory stream that records every read and can hide its seekability.</summary>
    private sealed class Probe(byte[] data, bool seekable = true, int announceExtra = 0) : Stream
    {
        private readonly MemoryStream inner = new(data);
        public readonly List<int> Reads = [];
        public override bool CanRead => true;
        public override bool CanSeek => seekable;
        public override bool CanWrite => false;
        /// <summary>
        /// With announceExtra 40, a stream of 100 bytes claims 140. When unseekable it throws, so a
        /// copy that relies on the length fails its test.
        /// </summary>
        public override long Length => seekable ? inner.Length + announceExtra : throw new NotSupportedException();
        public override long Position
        {
            get => seekable ? inner.Position : throw new NotSupportedException();
            set => inner.Position = value;
        }
        public override int Read(byte[] buffer, int offset, int count)
        {
            int n = inner.Read(buffer, offset, count);
            // Logs the bytes delivered, not the bytes asked for, so the read that finds the end
            // appears as 0.
            Reads.Add(n);
            return n;
        }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>
    /// Neighbouring bytes differ (3, 10, 17 and so on, wrapping at 256), so a copy shifted by one
    /// byte shows.
    /// </summary>
    private static byte[] Bytes(int n) => Enumerable.Range(0, n).Select(i => (byte)(i * 7 + 3)).ToArray();

    /// <summary>
    /// 20000 bytes split into 8192 + 8192 + 3616, and a last read of 0 ends the copy. Seekable or
    /// not, the pattern is the same.
    /// </summary>
    [Theory]
    [InlineData(20000, true, new[] { 8192, 8192, 3616, 0 })]
    [InlineData(100, true, new[] { 100, 0 })]
    [InlineData(20000, false, new[] { 8192, 8192, 3616, 0 })]
    public void StreamToStream_ReadsInChunksOfAtMost8192(int size, bool seekable, int[] reads)
    {
        var data = Bytes(size);
        var src = new Probe(data, seekable);
        var dst = new MemoryStream();
        Assert.Equal(size, ((Stream)src).CopyToEx((Stream)dst));
        Assert.Equal(reads, src.Reads);
        Assert.Equal(data, dst.ToArray());
    }

    [Fact]
    public void StreamToStream_AtEnd_CopiesNothing()
    {
        var src = new MemoryStream(Bytes(10));
        src.Position = 10;
        Assert.Equal(0, ((Stream)src).CopyToEx(new MemoryStream()));
    }

    [Fact]
    public void MemorySource_WritesTheRestOnceAndKeepsItsPosition()
    {
        var data = Bytes(50);
        var src = new MemoryStream(data) { Position = 20 };
        var dst = new MemoryStream();
        Assert.Equal(30, src.CopyToEx((Stream)dst));
        // The source is not advanced: 30 of 50 bytes were copied from position 20, and it still
        // stands at 20.
        Assert.Equal(20, src.Position);
        Assert.Equal(data[20..], dst.ToArray());
    }

    [Fact]
    public void MemoryDestination_IsFilledFromItsPositionWhichStays()
    {
        var data = Bytes(5000);
        var dst = new MemoryStream();
        dst.Write([1, 2, 3]);
        Assert.Equal(5000, ((Stream)new Probe(data)).CopyToEx(dst));
        // The position stays at 3, where the copied bytes begin, so a caller can read them without
        // seeking; the length is 3 + 5000.
        Assert.Equal(3, dst.Position);
        Assert.Equal(5003, dst.Length);
        Assert.Equal(new byte[] { 1, 2, 3 }.Concat(data), dst.ToArray());
    }

    [Fact]
    public void MemoryDestination_FromShortSource_EndsWhereTheDeliveredBytesEnd()
    {
        var data = Bytes(100);
        var dst = new MemoryStream();
        Assert.Equal(100, ((Stream)new Probe(data, announceExtra: 40)).CopyToEx(dst));
        // The source announced 140 bytes and gave 100, so the destination must not keep 40 bytes
        // of padding.
        Assert.Equal(100, dst.Length);
        Assert.Equal(data, dst.ToArray());
    }

    [Fact]
    public void MemoryDestination_FromUnseekableSource_CopiesAndMovesOn()
    {
        var data = Bytes(9000);
        var dst = new MemoryStream();
        // Length and the Position getter throw on this source, so the copy has to read on until it
        // gets 0.
        Assert.Equal(9000, ((Stream)new Probe(data, seekable: false)).CopyToEx(dst));
        Assert.Equal(data, dst.ToArray());
    }

    [Fact]
    public void SetData_ReplacesContentAndRewinds()
    {
        var ms = new MemoryStream();
        ms.Write(Bytes(30));
        // Offset 1 and count 3 select 8, 7, 6. Getting three bytes back shows that the earlier 30
        // were cut off, not just overwritten at the front.
        ms.SetData([9, 8, 7, 6, 5], 1, 3);
        Assert.Equal(0, ms.Position);
        Assert.Equal(new byte[] { 8, 7, 6 }, ms.ToArray());
    }
}
