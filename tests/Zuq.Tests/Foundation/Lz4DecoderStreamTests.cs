/*
 * Tests a Stream that decodes raw LZ4 blocks, using blocks written by hand, blocks from the K4os
 * encoder, and random or damaged input compared with Lz4Reference. Source wraps a block in an
 * input stream that leads the decoder down its buffered or in-place path, and Decode reads it to
 * the end in chunks of a given size. Neither the kind of input nor the read size may change the
 * decoded bytes, so the main tests run the same block through several combinations. The rest cover
 * input position, Reset, the Stream contract and failures.
 */
using System.Text;
using K4os.Compression.LZ4;
using Ormsand.Lz4;

namespace Zuq.Tests.Foundation;

public class Lz4DecoderStreamTests
{
    /// <summary>
    /// Builds a block from mixed parts: an int becomes one byte, a string its ASCII bytes, and an
    /// array is copied in. Bytes(0x50, "hello") is six bytes long. A part of another type, such as
    /// a char, throws instead of being dropped.
    /// </summary>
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

    /// <summary>
    /// How the block reaches the decoder: a memory stream that keeps its buffer to itself (read
    /// through the 128-byte input buffer), one whose buffer is visible (decoded in place), or a
    /// stream that hands out a few bytes per read (buffered, every field split).
    /// </summary>
    public enum Input { Buffered, InPlace, Trickle }

    /// <summary>
    /// The plain constructor hides its array from TryGetBuffer, while publiclyVisible: true exposes
    /// it. step, the bytes per read, matters only to Trickle.
    /// </summary>
    public static Stream Source(byte[] block, Input kind, int step = 7) => kind switch
    {
        Input.Buffered => new MemoryStream(block),
        Input.InPlace => new MemoryStream(block, 0, block.Length, writable: false, publiclyVisible: true),
        _ => new Config.BundleKit.Trickle(block, step),
    };

    /// <summary>Decodes with reads of the given size until a read returns 0.</summary>
    private static byte[] Decode(Stream input, int chunk, long length = long.MaxValue)
    {
        var dec = new Lz4DecoderStream(input, length);
        var output = new MemoryStream();
        // Reads go to index 3 and not 0, so a decoder that ignored the offset would deliver wrong
        // bytes.
        var buf = new byte[chunk + 3];
        int n;
        while ((n = dec.Read(buf, 3, chunk)) > 0) output.Write(buf, 3, n);
        // The end has to be stable: a further read after the first 0 gives 0 again.
        Assert.Equal(0, dec.Read(buf, 0, chunk));
        return output.ToArray();
    }

    /// <summary>
    /// The token's high four bits count literals and its low four give the match length less 4; a
    /// 15 continues in extension bytes, summed until one is below 255. The match offset follows in
    /// two bytes, low byte first. So 0x16, "a", 1, 0 is one literal plus a match of 6 + 4 = 10 at
    /// offset 1, eleven in all. 0x1F with 255 and 10 copies 15 + 4 + 255 + 10 = 284 bytes after its
    /// literal.
    /// </summary>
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
    public void HandMadeBlocks_DecodeAlike_InOneReadAndByteByByte_FromEveryKindOfInput(string what, byte[] block, string expected)
    {
        var want = Encoding.ASCII.GetBytes(expected);
        foreach (var kind in new[] { Input.Buffered, Input.InPlace, Input.Trickle })
        {
            // Reads of 1 stop the decoder inside literal runs and matches, so its state must
            // survive between calls, while 1 << 20 takes each block in one call. On the input
            // side, step 1 makes Trickle split offsets and length extensions too.
            foreach (int chunk in new[] { 1 << 20, 7, 1 })
                Assert.True(want.AsSpan().SequenceEqual(Decode(Source(block, kind, step: 1), chunk)), $"{what}: {kind}, reads of {chunk}");
        }
    }

    /// <summary>
    /// Repeated words give the encoder matches to find, and about one round in fifty adds a run of
    /// up to 299 equal characters, which leads to overlapping matches. The last piece can
    /// overshoot, so the text is cut to size; it is pure ASCII, so characters and bytes agree.
    /// </summary>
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
        // MaximumOutputSize is the worst case for incompressible data; the slice below keeps just
        // the n bytes written.
        var target = new byte[LZ4Codec.MaximumOutputSize(data.Length)];
        int n = LZ4Codec.Encode(data, 0, data.Length, target, 0, target.Length, level);
        return target[..n];
    }

    /// <summary>
    /// Each size exceeds 65535, the furthest back a two-byte offset can reach. With small reads the
    /// caller's buffer does not hold the bytes a match refers to, so the decoder has to keep that
    /// history itself. Chunks of 65536 and 65537 probe the edge of such a window.
    /// </summary>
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
        // A block under half the size must consist largely of matches; one made mainly of literals
        // would barely test the copying of history.
        Assert.True(block.Length < data.Length / 2, "the fixture should compress");
        Assert.Equal(data, Decode(Source(block, Input.Buffered), chunk));
        Assert.Equal(data, Decode(Source(block, Input.InPlace), chunk));
    }

    /// <summary>
    /// The limit of 6 covers the first token and "hello". The second sequence must stay in the
    /// input, so even the buffered path may not read ahead beyond the limit.
    /// </summary>
    [Theory]
    [InlineData(Input.Buffered)]
    [InlineData(Input.InPlace)]
    public void InputLength_LimitsWhatIsTakenFromTheInput(Input kind)
    {
        var block = Bytes(0x50, "hello", 0x40, "tail");
        var input = Source(block, kind);
        Assert.Equal("hello"u8.ToArray(), Decode(input, 100, length: 6));
        Assert.Equal(6, input.Position);
    }

    [Fact]
    public void InPlace_TheStreamMovesPastWhatWasConsumed_AndDecodingGoesOnFromWhereItStands()
    {
        // Token 0x51 means five literals and a match of 1 + 4 = 5 at offset 5, giving
        // "hellohello"; 0x30 then adds "end".
        var block = Bytes(0x51, "hello", 5, 0, 0x30, "end");
        var input = Source(block, Input.InPlace);
        var dec = new Lz4DecoderStream(input, long.MaxValue);
        var buf = new byte[64];
        Assert.Equal(3, dec.Read(buf, 0, 3));
        // the token and three literals: no read-ahead
        Assert.Equal(4, input.Position);
        Assert.Equal(2, dec.Read(buf, 3, 2));
        // Position 6 is just behind the literals: the two offset bytes are not taken until a read
        // needs the match.
        Assert.Equal(6, input.Position);
        Assert.Equal(8, dec.Read(buf, 5, 64 - 5));
        Assert.Equal(block.Length, input.Position);
        Assert.Equal("hellohelloend", Encoding.ASCII.GetString(buf, 0, 13));

        // A stream that gains bytes between reads (a block still being written) is picked up where it stands.
        var growing = new MemoryStream();
        // These four bytes are the token and "hel", so the next read gets 3 bytes, not the 10 it
        // asks for, and the decoder must be able to resume within the literal run.
        growing.Write(block, 0, 4);
        growing.Position = 0;
        dec.Reset(growing, long.MaxValue);
        Assert.Equal(3, dec.Read(buf, 0, 10));
        long at = growing.Position;
        // Reading and writing share one position, so it is moved to the end for the append and
        // then put back to where the decoder stopped.
        growing.Position = growing.Length;
        growing.Write(block, 4, block.Length - 4);
        growing.Position = at;
        Assert.Equal(10, dec.Read(buf, 3, 61));
        Assert.Equal("hellohelloend", Encoding.ASCII.GetString(buf, 0, 13));
    }

    [Fact]
    public void TruncatedBlock_EndsWithTheBytesDecodedSoFar()
    {
        var data = Compressible(50_000, 3);
        var block = Encode(data);
        // The cuts at 127, 128 and 129 surround the edge of the input buffer; the others fall at
        // the very start, in the middle and one byte before the end. A cut block ends with a read
        // of 0 and no exception.
        foreach (int cut in new[] { 1, 2, 100, 127, 128, 129, block.Length / 2, block.Length - 1 })
        foreach (var kind in new[] { Input.Buffered, Input.InPlace })
        {
            var got = Decode(Source(block[..cut], kind), 5000);
            Assert.True(got.Length <= data.Length);
            // Everything delivered before the cut is right, except possibly the last match that
            // lost its offset: the delivered bytes are a prefix of the original data.
            Assert.True(data.AsSpan(0, got.Length).SequenceEqual(got), $"cut at {cut}, {kind}");
        }
    }

    [Fact]
    public void Reset_StartsANewBlockOnTheSameDecoder()
    {
        var dec = new Lz4DecoderStream();
        var buf = new byte[100];
        dec.Reset(new MemoryStream(Bytes(0x16, "a", 1, 0)), long.MaxValue);
        // Five of eleven bytes are taken, which stops inside the match, so Reset has to drop a
        // pending copy as well as the old input.
        Assert.Equal(5, dec.Read(buf, 0, 5));
        dec.Reset(new MemoryStream(Bytes(0x50, "hello")), long.MaxValue);
        Assert.Equal(0, dec.TotalReadBytes);
        Assert.Equal(5, dec.Read(buf, 0, 100));
        Assert.Equal("hello"u8.ToArray(), buf[..5]);
        // TotalReadBytes counts bytes requested, not delivered: asking for 100 and getting 5 adds
        // 100, and ReadByte adds 1 even at the end.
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
        // Offset 2 plus count 3 needs five slots, and the array has four, although each value
        // alone is in range.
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
        // A closed decoder fails like one that was never given an input. Assert.Throws wants the
        // exact type, so the derived ObjectDisposedException would not pass.
        Assert.Throws<InvalidOperationException>(() => dec.Read(new byte[4], 0, 4));
        Assert.Throws<InvalidOperationException>(() => new Lz4DecoderStream().Read(new byte[4], 0, 4));
    }

    [Fact]
    public void ZeroOffset_IsACorruptBlock()
    {
        foreach (var kind in new[] { Input.Buffered, Input.InPlace })
        {
            // Token 0x14 asks for a match of 8 bytes after one literal. Offset 0 would copy from
            // the very position being written, where there is no data yet.
            var dec = new Lz4DecoderStream(Source(Bytes(0x14, "a", 0, 0), kind), long.MaxValue);
            Assert.Equal("Corrupt LZ4 block: match offset 0.", Assert.Throws<InvalidDataException>(() => dec.Read(new byte[64], 0, 64)).Message);
        }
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
            // The first 255 is read as the token, so the literal count is 15 and its extension
            // starts at once; each later byte adds 255 and none ends it.
            buffer.AsSpan(offset, count).Fill(255);
            return count;
        }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>
    /// The decoder must give up once the sum passes what it accepts. A length held in an int that
    /// kept adding 255 would wrap to a negative number.
    /// </summary>
    [Fact]
    public void LengthBeyondAnyBlock_FailsInsteadOfWrapping()
    {
        var dec = new Lz4DecoderStream(new Endless255(), long.MaxValue);
        Assert.Throws<InvalidDataException>(() => dec.Read(new byte[16], 0, 16));
    }

    private sealed class LyingStream : MemoryStream
    {
        /// <summary>
        /// Breaks the Stream.Read contract by claiming one byte more than was asked for, and writes
        /// nothing.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => count + 1;
    }

    [Fact]
    public void InputThatReportsMoreThanAsked_IsRejected()
    {
        // A MemoryStream made without arguments exposes an empty buffer, and decoding that in
        // place would end quietly. The expected IOException therefore also needs the decoder to
        // call the overridden Read.
        var dec = new Lz4DecoderStream(new LyingStream(), long.MaxValue);
        Assert.Throws<IOException>(() => dec.Read(new byte[16], 0, 16));
    }

    [Fact]
    public void Garbage_AndTruncations_DecodeAsTheReferenceDoes_AndNeverWriteOutsideTheReadRange()
    {
        // The fixed seed repeats the same rounds on each run, so the round number in a failure
        // message leads back to its input.
        var rng = new Random(20261227);
        var valid = Encode(Compressible(20_000, 11));
        const int Guard = 64;
        // The highest index used is below 73 + 59,999 + 64, so the range and both guards fit at
        // any offset and count drawn below.
        var outBuf = new byte[70_000];
        int corrupt = 0;
        for (int round = 0; round < 6000; round++)
        {
            byte[] input;
            // Rounds take turns: random bytes, a valid block cut short, and a valid block with one
            // to seven bytes overwritten.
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
            var (want, failure) = Lz4Reference.Decode(input, strict: false);
            // In place and plain input let whole sequences through the fast path; trickling input splits them.
            var kind = (Input)rng.Next(3);
            // Steps of 1 to 199 bytes lie on both sides of the 128-byte input buffer.
            var dec = new Lz4DecoderStream(Source(input, kind, rng.Next(1, 200)), long.MaxValue);
            var got = new MemoryStream();
            string what = $"round {round}, {kind}";
            try
            {
                int n;
                do
                {
                    int at = Guard + rng.Next(0, 10);
                    int count = rng.Next(1, 60_000);
                    outBuf.AsSpan(at - Guard, Guard).Fill(0xA5);
                    outBuf.AsSpan(at + count, Guard).Fill(0xA5);
                    n = dec.Read(outBuf, at, count);
                    // Nothing is written outside the range the caller gave.
                    Assert.True(outBuf.AsSpan(at - Guard, Guard).IndexOfAnyExcept((byte)0xA5) < 0, what);
                    Assert.True(outBuf.AsSpan(at + count, Guard).IndexOfAnyExcept((byte)0xA5) < 0, what);
                    got.Write(outBuf, at, n);
                } while (n > 0);
                // A read of 0 means the decoder met no error, so the reference must report none
                // either and give exactly the same bytes.
                Assert.Null(failure);
                Assert.True(want.AsSpan().SequenceEqual(got.ToArray()), what);
            }
            catch (InvalidDataException e)
            {
                corrupt++;
                Assert.Equal(failure == Lz4Reference.BadOffset ? "Corrupt LZ4 block: match offset 0." : "Corrupt LZ4 block: length out of range.", e.Message);
                // The read that throws returns no count, so bytes it had already decoded are
                // missing from got. Hence a prefix is checked, not equality.
                Assert.True(want.AsSpan().StartsWith(got.ToArray()), what);
            }
        }
        // Without a single failing round the checks in the catch block would never have run.
        Assert.True(corrupt > 0, "some garbage should hit a zero offset");
    }
}
