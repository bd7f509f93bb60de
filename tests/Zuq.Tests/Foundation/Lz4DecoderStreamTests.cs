using System.Text;
using K4os.Compression.LZ4;
using Ormsand.Lz4;

namespace Zuq.Tests.Foundation;

public class Lz4DecoderStreamTests
{
    /// <summary>An input that hands out at most a few bytes per read, to split every field.</summary>
    private sealed class Trickle(byte[] data, int step) : MemoryStream(data)
    {
        public override int Read(byte[] buffer, int offset, int count) =>
            base.Read(buffer, offset, Math.Min(count, step));
    }

    private static byte[] Bytes(params object[] parts)
    {
        var list = new List<byte>();
        foreach (var p in parts)
        {
            switch (p)
            {
                case int b: list.Add((byte)b); break;
                case string s: list.AddRange(Encoding.ASCII.GetBytes(s)); break;
                case byte[] a: list.AddRange(a); break;
                default: throw new ArgumentException(p.GetType().Name);
            }
        }
        return [.. list];
    }

    private static string Repeat(char c, int n) => new(c, n);

    /// <summary>Decodes with reads of the given size until a read returns 0.</summary>
    private static byte[] Decode(Stream input, int chunk, long length = long.MaxValue)
    {
        var dec = new Lz4DecoderStream(input, length);
        var output = new MemoryStream();
        var buf = new byte[chunk + 3];
        int n;
        while ((n = dec.Read(buf, 3, chunk)) > 0) output.Write(buf, 3, n);
        Assert.Equal(0, dec.Read(buf, 0, chunk));
        return output.ToArray();
    }

    public static TheoryData<string, byte[], string> HandVectors => new()
    {
        { "literals only", Bytes(0x50, "hello"), "hello" },
        { "overlapping match at offset 1", Bytes(0x16, "a", 1, 0), Repeat('a', 11) },
        { "period-3 overlap", Bytes(0x36, "abc", 3, 0, 0x10, "!"), "abcabcabcabca!" },
        { "match length extension", Bytes(0x1F, "a", 1, 0, 255, 10), Repeat('a', 1 + 19 + 255 + 10) },
        { "literal length extensions", Bytes(0xF0, 255, 0, Repeat('q', 270)), Repeat('q', 270) },
        { "literal length 15 exactly", Bytes(0xF0, 0, Repeat('z', 15)), Repeat('z', 15) },
        {
            // 1 token + 1 extension + 125 literals: the offset's two bytes straddle the 128-byte buffer.
            "offset straddles the input buffer",
            Bytes(0xF6, 110, Repeat('x', 120) + "ABCDE", 5, 0, 0x30, "xyz"),
            Repeat('x', 120) + "ABCDE" + "ABCDEABCDE" + "xyz"
        },
        {
            "long literal run read straight from the input",
            Bytes(0xF3, 255, 255, 44, Repeat('k', 15 + 510 + 44), 3, 0, 0x20, "ok"),
            Repeat('k', 569) + "kkkkkkk" + "ok"
        },
        { "empty block", Bytes(), "" },
    };

    [Theory]
    [MemberData(nameof(HandVectors))]
    public void HandMadeBlocks_DecodeAlike_InOneReadAndByteByByte(string what, byte[] block, string expected)
    {
        var want = Encoding.ASCII.GetBytes(expected);
        Assert.True(want.AsSpan().SequenceEqual(Decode(new MemoryStream(block), 1 << 20)), what + ": one read");
        Assert.True(want.AsSpan().SequenceEqual(Decode(new MemoryStream(block), 1)), what + ": byte by byte");
        Assert.True(want.AsSpan().SequenceEqual(Decode(new Trickle(block, 1), 7)), what + ": trickling input");
    }

    private static byte[] Compressible(int size, int seed)
    {
        var rng = new Random(seed);
        string[] words = ["flip", "jump", "platform", "coin", "shoe", "level", " ", " ", "\n", "market", "skin"];
        var sb = new StringBuilder(size + 16);
        while (sb.Length < size)
        {
            if (rng.Next(50) == 0) sb.Append((char)rng.Next(33, 127), rng.Next(1, 300));
            else sb.Append(words[rng.Next(words.Length)]);
        }
        return Encoding.ASCII.GetBytes(sb.ToString(0, size));
    }

    private static byte[] Encode(byte[] data, LZ4Level level = LZ4Level.L00_FAST)
    {
        var target = new byte[LZ4Codec.MaximumOutputSize(data.Length)];
        int n = LZ4Codec.Encode(data, 0, data.Length, target, 0, target.Length, level);
        return target[..n];
    }

    [Theory]
    [InlineData(200_000, 1 << 20, LZ4Level.L00_FAST)]
    [InlineData(200_000, 4096, LZ4Level.L09_HC)]
    [InlineData(150_000, 65536, LZ4Level.L00_FAST)]
    [InlineData(150_000, 65537, LZ4Level.L12_MAX)]
    [InlineData(70_000, 777, LZ4Level.L00_FAST)]
    [InlineData(70_000, 1, LZ4Level.L09_HC)]
    public void EncodedBlocksPast64KiB_DecodeExactly_WhateverTheReadSize(int size, int chunk, LZ4Level level)
    {
        var data = Compressible(size, size + chunk);
        var block = Encode(data, level);
        Assert.True(block.Length < data.Length / 2, "the fixture should compress");
        Assert.Equal(data, Decode(new MemoryStream(block), chunk));
    }

    [Fact]
    public void InputLength_LimitsWhatIsTakenFromTheInput()
    {
        var block = Bytes(0x50, "hello", 0x40, "tail");
        var input = new MemoryStream(block);
        Assert.Equal("hello"u8.ToArray(), Decode(input, 100, length: 6));
        Assert.Equal(6, input.Position);
    }

    [Fact]
    public void TruncatedBlock_EndsWithTheBytesDecodedSoFar()
    {
        var data = Compressible(50_000, 3);
        var block = Encode(data);
        foreach (int cut in new[] { 1, 2, 100, 127, 128, 129, block.Length / 2, block.Length - 1 })
        {
            var got = Decode(new MemoryStream(block, 0, cut), 5000);
            Assert.True(got.Length <= data.Length);
            // Everything delivered before the cut is right, except possibly the last match that
            // lost its offset: the delivered bytes are a prefix of the original data.
            Assert.True(data.AsSpan(0, got.Length).SequenceEqual(got), "cut at " + cut);
        }
    }

    [Fact]
    public void Reset_StartsANewBlockOnTheSameDecoder()
    {
        var dec = new Lz4DecoderStream();
        var buf = new byte[100];
        dec.Reset(new MemoryStream(Bytes(0x16, "a", 1, 0)), long.MaxValue);
        Assert.Equal(5, dec.Read(buf, 0, 5));
        dec.Reset(new MemoryStream(Bytes(0x50, "hello")), long.MaxValue);
        Assert.Equal(0, dec.TotalReadBytes);
        Assert.Equal(5, dec.Read(buf, 0, 100));
        Assert.Equal("hello"u8.ToArray(), buf[..5]);
        Assert.Equal(100, dec.TotalReadBytes);
        Assert.Equal(-1, dec.ReadByte());
        Assert.Equal(101, dec.TotalReadBytes);
    }

    [Fact]
    public void ReadByte_GivesEachByteThenMinusOne()
    {
        var dec = new Lz4DecoderStream(new MemoryStream(Bytes(0x20, "ab")), long.MaxValue);
        Assert.Equal('a', dec.ReadByte());
        Assert.Equal('b', dec.ReadByte());
        Assert.Equal(-1, dec.ReadByte());
        Assert.Equal(-1, dec.ReadByte());
    }

    [Fact]
    public void Arguments_AndUnsupportedMembers_FailAsStreamsDo()
    {
        var dec = new Lz4DecoderStream(new MemoryStream(Bytes(0x50, "hello")), long.MaxValue);
        var e = Assert.Throws<ArgumentNullException>(() => dec.Read(null!, 0, 1));
        Assert.Equal("buffer", e.ParamName);
        Assert.Throws<ArgumentOutOfRangeException>(() => dec.Read(new byte[4], -1, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => dec.Read(new byte[4], 0, -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => dec.Read(new byte[4], 2, 3));
        Assert.True(dec.CanRead);
        Assert.False(dec.CanSeek);
        Assert.False(dec.CanWrite);
        Assert.Throws<NotSupportedException>(() => dec.Length);
        Assert.Throws<NotSupportedException>(() => dec.Position);
        Assert.Throws<NotSupportedException>(() => dec.Position = 0);
        Assert.Throws<NotSupportedException>(() => dec.Seek(0, SeekOrigin.Begin));
        Assert.Throws<NotSupportedException>(() => dec.SetLength(0));
        Assert.Throws<NotSupportedException>(() => dec.Write(new byte[1], 0, 1));
        dec.Flush();

        dec.Close();
        Assert.Throws<InvalidOperationException>(() => dec.Read(new byte[4], 0, 4));
        Assert.Throws<InvalidOperationException>(() => new Lz4DecoderStream().Read(new byte[4], 0, 4));
    }

    [Fact]
    public void ZeroOffset_IsACorruptBlock()
    {
        var dec = new Lz4DecoderStream(new MemoryStream(Bytes(0x14, "a", 0, 0)), long.MaxValue);
        Assert.Throws<InvalidDataException>(() => dec.Read(new byte[64], 0, 64));
    }

    /// <summary>Endless 255 bytes: a length extension that would never stop by itself.</summary>
    private sealed class Endless255 : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count)
        {
            buffer.AsSpan(offset, count).Fill(255);
            return count;
        }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    [Fact]
    public void LengthBeyondAnyBlock_FailsInsteadOfWrapping()
    {
        var dec = new Lz4DecoderStream(new Endless255(), long.MaxValue);
        Assert.Throws<InvalidDataException>(() => dec.Read(new byte[16], 0, 16));
    }

    private sealed class LyingStream : MemoryStream
    {
        public override int Read(byte[] buffer, int offset, int count) => count + 1;
    }

    [Fact]
    public void InputThatReportsMoreThanAsked_IsRejected()
    {
        var dec = new Lz4DecoderStream(new LyingStream(), long.MaxValue);
        Assert.Throws<IOException>(() => dec.Read(new byte[16], 0, 16));
    }

    [Fact]
    public void Garbage_AndTruncations_NeverEscapeAsAnythingButInvalidData()
    {
        var rng = new Random(20261227);
        var valid = Encode(Compressible(20_000, 11));
        const int Guard = 64;
        var outBuf = new byte[70_000];
        int corrupt = 0;
        for (int round = 0; round < 8000; round++)
        {
            byte[] input;
            switch (round % 3)
            {
                case 0:
                    input = new byte[rng.Next(0, 600)];
                    rng.NextBytes(input);
                    break;
                case 1:
                    input = valid[..rng.Next(0, valid.Length)];
                    break;
                default:
                    input = (byte[])valid.Clone();
                    for (int k = rng.Next(1, 8); k > 0; k--) input[rng.Next(input.Length)] = (byte)rng.Next(256);
                    break;
            }
            // Plain input lets whole sequences through the fast path; trickling input splits them.
            Stream source = rng.Next(2) == 0 ? new MemoryStream(input) : new Trickle(input, rng.Next(1, 200));
            var dec = new Lz4DecoderStream(source, long.MaxValue);
            long produced = 0;
            try
            {
                int n;
                // Bounded: a hostile block may expand, but no further than its lengths allow.
                do
                {
                    int at = Guard + rng.Next(0, 10);
                    int count = rng.Next(1, 60_000);
                    outBuf.AsSpan(at - Guard, Guard).Fill(0xA5);
                    outBuf.AsSpan(at + count, Guard).Fill(0xA5);
                    n = dec.Read(outBuf, at, count);
                    // Nothing is written outside the range the caller gave.
                    Assert.True(outBuf.AsSpan(at - Guard, Guard).IndexOfAnyExcept((byte)0xA5) < 0);
                    Assert.True(outBuf.AsSpan(at + count, Guard).IndexOfAnyExcept((byte)0xA5) < 0);
                    produced += n;
                } while (n > 0 && produced < 50_000_000);
            }
            catch (InvalidDataException)
            {
                corrupt++;
            }
        }
        Assert.True(corrupt > 0, "some garbage should hit a zero offset");
    }
}
