/*
 * Checks the helpers beneath the module loader: checksums, rotating scratch buffers, stream
 * refilling, path lookup and the LZ4 block decoder. The decoder tests generate data, compress it
 * with an independent encoder and decode it in chunks of chosen size, since resuming in the middle
 * of a sequence is the hard part. Most of them run over both kinds of input stream, one read
 * through a buffer and one decoded in place. Hand-written blocks pin the error cases, and a seeded
 * random run compares damaged input with a separate reference decoder.
 */
using drosk;
using K4os.Compression.LZ4;

namespace Zuq.Tests.Script;

// The foundation also has a Crc32, in the global namespace, which would win over the import.
using Crc32 = drosk.Crc32;

public class ModulesUtilTests
{
    /// <summary>
    /// 0xCBF43926 is the standard CRC-32 check value for "123456789". A null string hashes like an
    /// empty one, and the 28-bit form keeps the low 28 bits, so that value becomes 0x0BF43926.
    /// </summary>
    [Theory]
    [InlineData("abc", 0x352441C2u)]
    [InlineData("", 0u)]
    [InlineData(null, 0u)]
    [InlineData("123456789", 0xCBF43926u)]
    public void Crc32OfStrings(string? s, uint want)
    {
        Assert.Equal(want, Hash.CRC32(s));
        Assert.Equal(want & 0x0FFFFFFF, Hash.CRC28(s));
    }

    [Fact]
    public void Crc32OfBytesAndNonAsciiCharacters()
    {
        Assert.Equal(0xCBF43926u, Hash.CRC32("123456789"u8.ToArray()));
        Assert.Equal(0u, Hash.CRC32(Array.Empty<byte>()));
        // The é hashes as a question mark, the substitute ASCII encoding uses, so these two
        // different strings collide.
        Assert.Equal(Hash.CRC32("a?b"), Hash.CRC32("aéb"));
        Assert.Equal(Hash.CRC32(new string('z', 1000)), Crc32.Compute(System.Text.Encoding.ASCII.GetBytes(new string('z', 1000))));
        // Feeding the input in two pieces must give the same hash as one call; the running state
        // survives between Append calls.
        var inc = new Crc32();
        inc.Append("1234"u8);
        inc.Append("56789"u8);
        Assert.Equal(0xCBF43926u, inc.Hash);
        Assert.Equal(0xCBF43926u & 0x0FFFFFFF, Hash.CRC28("123456789"u8.ToArray()));
    }

    [Fact]
    public void TempBuffersRotateAndKeepWhatIsHandedBack()
    {
        // The buffers rotate with a period of three, so the fourth Get returns the first array
        // again. A caller may therefore hold a buffer only until two more have been handed out.
        byte[] first = TempBuffer.Get();
        TempBuffer.Get();
        TempBuffer.Get();
        Assert.Same(first, TempBuffer.Get());
        var grown = new byte[4096];
        // Update replaces the buffer handed out last. Two Gets pass over the other slots and the
        // third comes back to the grown array.
        TempBuffer.Update(grown);
        TempBuffer.Get();
        TempBuffer.Get();
        Assert.Same(grown, TempBuffer.Get());
        // Compared with >= because the statistic is static and may already have seen a larger
        // buffer.
        Assert.True(TempBuffer.StatsMaxBuf >= 4096);
    }

    [Fact]
    public void SetDataRefillsAndRewinds()
    {
        var ms = new MemoryStream();
        // The 100 old bytes and the advanced position are there to show that SetData shortens the
        // stream and rewinds it, not just overwrites the front.
        ms.Write(new byte[100]);
        ms.SetData([1, 2, 3, 4, 5], 1, 3);
        Assert.Equal(0, ms.Position);
        Assert.Equal(new byte[] { 2, 3, 4 }, ms.ToArray());
        Assert.True(ms.Capacity >= 5);
    }

    [Fact]
    public void VerifyFormsAndIncludePaths()
    {
        Util.Verify(true);
        // Without a message the exception carries the framework's default text, which varies with
        // the culture, so it is taken from a fresh Exception.
        Assert.Equal(new Exception().Message, Assert.Throws<Exception>(() => Util.Verify(false)).Message);
        Assert.Equal("bad", Assert.Throws<Exception>(() => Util.Verify(false, "bad")).Message);
        Assert.Equal("bad 3 x", Assert.Throws<Exception>(() => Util.Verify(false, "bad {0} {1}", 3, "x")).Message);
        Assert.DoesNotContain('\\', Util.NormalizeFilePath("a\\b"));

        string dir = Directory.CreateTempSubdirectory("drosk-inc").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "lib.drosk"), "");
            // Directories are tried in order and a missing one is passed over; the ".drosk"
            // extension is added by the lookup.
            Assert.Equal(Path.Combine(dir, "lib.drosk"), Util.TryIncludePaths(["/nonexistent-drosk", dir], "lib"));
            Assert.Equal("Could not find file for path 'nope'", Assert.Throws<Exception>(() => Util.TryIncludePaths([dir], "nope")).Message);
            // A relative import is placed beside the importing file. sub/x.drosk was never
            // created, so the result is returned without checking that it exists.
            Assert.Equal(Path.Combine(dir, "sub", "x.drosk"), Util.ResolveImportPath([], Path.Combine(dir, "main.drosk"), Path.Combine("sub", "x")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

public class Lz4DecoderStreamTests
{
    /// <summary>
    /// About a third of the rounds write 1 to 39 noise bytes, the rest copy 4 to 599 bytes from
    /// earlier output. The distance stays within 65535, the largest offset LZ4 can encode, and may
    /// be shorter than the copy, which yields overlapping matches. At position 0 there is nothing
    /// to copy, so the run is filled with 'a'. The same seed gives the same data.
    /// </summary>
    private static byte[] Sample(int size, int seed)
    {
        var rnd = new Random(seed);
        var b = new byte[size];
        int i = 0;
        while (i < size)
        {
            // Runs of repeated phrases make long matches; noise makes literals.
            if (rnd.Next(3) == 0)
            {
                int n = Math.Min(size - i, rnd.Next(1, 40));
                for (int k = 0; k < n; k++) b[i++] = (byte)rnd.Next(256);
            }
            else
            {
                int n = Math.Min(size - i, rnd.Next(4, 600));
                int back = i == 0 ? 0 : rnd.Next(1, Math.Min(i, 65535) + 1);
                for (int k = 0; k < n; k++, i++) b[i] = i - back >= 0 && back > 0 ? b[i - back] : (byte)'a';
            }
        }
        return b;
    }

    private static byte[] Compress(byte[] data, LZ4Level level = LZ4Level.L00_FAST)
    {
        // The buffer is sized for the worst case, as incompressible data grows slightly, and then
        // cut to the length the encoder reports. The result is a bare block without a frame
        // header.
        var dst = new byte[LZ4Codec.MaximumOutputSize(data.Length)];
        int n = LZ4Codec.Encode(data, dst, level);
        return dst[..n];
    }

    /// <summary>A memory stream that keeps its buffer to itself is read through the input buffer; one whose buffer is visible is decoded in place.</summary>
    private static MemoryStream Source(byte[] block, bool inPlace) =>
        inPlace ? new MemoryStream(block, 0, block.Length, writable: false, publiclyVisible: true) : new MemoryStream(block);

    private static byte[] DecodeAll(byte[] block, int chunk, bool inPlace = false)
    {
        var dec = new Lz4DecoderStream(Source(block, inPlace));
        var outMs = new MemoryStream();
        var buf = new byte[chunk];
        int n;
        // A Read of 0 means the end of the block, so the decoder may return 0 for a nonempty
        // buffer only when it has nothing left.
        while ((n = dec.Read(buf, 0, chunk)) > 0)
            outMs.Write(buf, 0, n);
        return outMs.ToArray();
    }

    /// <summary>
    /// The larger sizes exceed the 64 KB match window, and a chunk of 100,000 exceeds it in a
    /// single read; chunks of 1 and 7 force stops inside literals and matches.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(5000, 7)]
    [InlineData(200_000, 4096)]
    [InlineData(300_000, 100_000)]
    public void DecodesWhatTheReferenceEncoderMakes(int size, int chunk)
    {
        foreach (var level in new[] { LZ4Level.L00_FAST, LZ4Level.L12_MAX })
        foreach (bool inPlace in new[] { false, true })
        {
            byte[] data = Sample(size, size + 1);
            Assert.Equal(data, DecodeAll(Compress(data, level), chunk, inPlace));
        }
    }

    [Fact]
    public void ReadsIntoSpans_AsIntoArrays()
    {
        byte[] data = Sample(100_000, 5);
        var dec = new Lz4DecoderStream(Source(Compress(data), inPlace: true));
        var got = new byte[data.Length];
        int total = 0, n;
        // Once got is full the span is empty and Read returns 0, which ends the loop.
        while ((n = dec.Read(got.AsSpan(total, Math.Min(3000, got.Length - total)))) > 0)
            total += n;
        Assert.Equal(data, got);
    }

    [Fact]
    public void InputLengthLimitAndResetStartOver()
    {
        byte[] a = Sample(3000, 1), b = Sample(100, 2);
        byte[] ca = Compress(a);
        // Two junk bytes follow the block. They would be taken for another sequence if the decoder
        // ignored the length it was given.
        var input = new MemoryStream([.. ca, 0xAB, 0xCD]);
        var dec = new Lz4DecoderStream(input, ca.Length);
        var got = new MemoryStream();
        dec.CopyTo(got);
        Assert.Equal(a, got.ToArray());

        // Reset is given no length here, so the second block is read to the end of its stream.
        dec.Reset(new MemoryStream(Compress(b)));
        got.SetLength(0);
        dec.CopyTo(got);
        Assert.Equal(b, got.ToArray());
        Assert.Throws<NotSupportedException>(() => dec.Length);
        Assert.Throws<NotSupportedException>(() => dec.Position);
        Assert.Throws<NotSupportedException>(() => dec.Seek(0, SeekOrigin.Begin));
        Assert.Throws<NotSupportedException>(() => dec.Write([1], 0, 1));
    }

    [Theory]
    [InlineData("F0")]            // literal length continues past the end
    [InlineData("30 61 62")]      // three literals promised, two given
    [InlineData("10 61 01")]      // half an offset
    [InlineData("1F 61 01 00")]   // match length continues past the end
    public void TruncatedBlockIsAnError(string hex)
    {
        // A token's high half is the literal count and its low half the match length minus 4; a
        // half of 15 means that more length bytes follow. Both input paths must notice the missing
        // bytes and report the same text.
        foreach (bool inPlace in new[] { false, true })
        {
            var ex = Assert.Throws<InvalidDataException>(() => DecodeAll(Convert.FromHexString(hex.Replace(" ", "")), 16, inPlace));
            Assert.Equal("LZ4 block is truncated", ex.Message);
        }
    }

    /// <summary>
    /// One literal has been produced when the match arrives, so offset 2 points before the output.
    /// Offset 0 is invalid in LZ4.
    /// </summary>
    [Theory]
    [InlineData("10 61 02 00 00")]
    [InlineData("10 61 00 00 00")]
    public void MatchBeforeTheStartIsAnError(string hex)
    {
        foreach (bool inPlace in new[] { false, true })
            Assert.Throws<InvalidDataException>(() => DecodeAll(Convert.FromHexString(hex.Replace(" ", "")), 16, inPlace));
    }

    /// <summary>
    /// The output is nine bytes read three at a time. The match covers positions 2 to 7 and so is
    /// spread over all three reads, with the decoder resuming inside it twice.
    /// </summary>
    [Fact]
    public void OverlappingMatchRepeatsTheLastBytes()
    {
        // "ab" then a match of 4+2 at offset 2, then the final literal "c".
        Assert.Equal("abababab"u8.ToArray().Concat("c"u8.ToArray()).ToArray(), DecodeAll(Convert.FromHexString("22616202001063"), 3));
    }

    [Fact]
    public void DamagedBlocks_DecodeAsTheStrictReferenceDoes_OrFailAsItDoes()
    {
        var rng = new Random(4711);
        var valid = Compress(Sample(30_000, 9));
        int failed = 0;
        for (int round = 0; round < 3000; round++)
        {
            byte[] input = (byte[])valid.Clone();
            // Even rounds cut the block short, possibly to nothing; odd rounds overwrite one to
            // five bytes at random places.
            if (round % 2 == 0) input = input[..rng.Next(0, input.Length)];
            else for (int k = rng.Next(1, 6); k > 0; k--) input[rng.Next(input.Length)] = (byte)rng.Next(256);
            var (want, failure) = Foundation.Lz4Reference.Decode(input, strict: true);
            var dec = new Lz4DecoderStream(Source(input, inPlace: rng.Next(2) == 0));
            var got = new MemoryStream();
            var buf = new byte[rng.Next(1, 70_000)];
            try
            {
                int n;
                while ((n = dec.Read(buf, 0, buf.Length)) > 0) got.Write(buf, 0, n);
                // If the reference failed but the decoder did not, this assertion throws. Its
                // exception is not an InvalidDataException, so the catch below does not swallow
                // it.
                Assert.Null(failure);
                Assert.Equal(want, got.ToArray());
            }
            catch (InvalidDataException e)
            {
                failed++;
                Assert.NotNull(failure);
                Assert.StartsWith(failure switch
                {
                    Foundation.Lz4Reference.Truncated => "LZ4 block is truncated",
                    Foundation.Lz4Reference.BadOffset => "LZ4 match offset ",
                    _ => "LZ4 sequence length is too large",
                }, e.Message);
                // Chunks delivered before the error must agree with the reference. They may be
                // shorter, because the chunk being filled when the exception came is lost.
                Assert.True(want.AsSpan().StartsWith(got.ToArray()), "round " + round);
            }
        }
        // Guards against a run in which no input was rejected and the catch branch was never
        // tested.
        Assert.True(failed > 0);
    }
}
