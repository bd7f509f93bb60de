/*
 * Pins the CRC-32 and Adler-32 code to known check values and to slow reference loops written
 * here. The same input goes through array, stream, seeded, incremental and text forms, in both
 * Crc32 types, the table kernel and the Hash helpers, and all must agree. A running CRC register
 * is the bitwise complement of the finished checksum, which explains the inversions throughout.
 * FileChecksumTests stands apart because it replaces global log listeners and must put them back.
 */
using System.Text;
using Ormsand;
using Ormsand.Logs;
using Zuq.Engine;

namespace Zuq.Tests.Foundation;

public class ChecksumTests
{
    /// <summary>
    /// ASCII encoding turns each character outside its range into a question mark, which the tests
    /// of non-ASCII text rely on.
    /// </summary>
    private static byte[] Ascii(string s) => Encoding.ASCII.GetBytes(s);

    [Theory]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("abc", 0x352441C2u)]
    [InlineData("", 0u)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339u)]
    public void Crc32_OfKnownTexts(string text, uint expected)
    {
        var bytes = Ascii(text);
        Assert.Equal(expected, Crc32.Compute(bytes, bytes.Length));
        Assert.Equal(expected, Crc32.Compute(new MemoryStream(bytes)));
        Assert.Equal(expected, Hash.CRC32(text));
        Assert.Equal(expected, Hash.CRC32(bytes));
    }

    /// <summary>Lengths on both sides of where the table loop hands over to the vectorised kernel, with the standard start and others.</summary>
    public static TheoryData<int, uint> LengthsAndSeeds()
    {
        // Thirteen lengths with three seeds make 39 cases. Lengths come in threes around 8, 64 and
        // 4096, so that one below, exact and one above are all tried.
        var data = new TheoryData<int, uint>();
        foreach (int length in new[] { 0, 1, 7, 8, 9, 63, 64, 65, 200, 4095, 4096, 4097, 10_000 })
            foreach (uint seed in new[] { Crc32.DefaultSeed, 0u, 0x12345678u })
                data.Add(length, seed);
        return data;
    }

    [Theory]
    [MemberData(nameof(LengthsAndSeeds))]
    public void Crc32_EveryPathOfBothTypesAgreesWithTheBitwiseReference(int length, uint seed)
    {
        // Three random bytes follow the tested range, so a form reading past the given count would
        // get a wrong result.
        var data = new byte[length + 3];
        // Seeding with the length gives the same bytes on each run, so a failure can be repeated.
        new Random(length).NextBytes(data);
        var bytes = data[..length];
        // The reference returns the raw register, and the finished checksum is its complement.
        // UpdateTables below returns a raw register too and is inverted the same way.
        uint want = ~BitwiseRegister(seed, bytes);

        Assert.Equal(want, Crc32.Compute(seed, bytes, length));
        Assert.Equal(want, Crc32.Compute(Crc32.DefaultPolynomial, seed, bytes, length));
        Assert.Equal(want, Crc32.Compute(seed, new MemoryStream(bytes)));
        // The slice-by-8 tables on their own, as inputs of every length once took them.
        Assert.Equal(want, ~Zuq.Shared.Crc32Kernel.UpdateTables(seed, bytes));

        // Fed in two unaligned pieces through the incremental forms of both types.
        int cut = length / 3;
        // For length 10000 the cut is 3333, so the second piece starts at an odd offset; for
        // lengths 0 and 1 the first piece is empty.
        using var algo = new Crc32(Crc32.DefaultPolynomial, seed);
        algo.TransformBlock(data, 0, cut, null, 0);
        algo.TransformFinalBlock(bytes, cut, length - cut);
        // Hash can be read only after TransformFinalBlock. The digest has the most significant
        // byte first, so it is put together from the top down.
        var digest = algo.Hash!;
        Assert.Equal(want, (uint)(digest[0] << 24 | digest[1] << 16 | digest[2] << 8 | digest[3]));
        var script = new drosk.Crc32(drosk.Crc32.DefaultPolynomial, seed);
        script.Append(data.AsSpan(0, cut));
        script.Append(data.AsSpan(cut, length - cut));
        Assert.Equal(want, script.Hash);

        // These overloads take no seed and can only match the reference when it began from the
        // default one.
        if (seed == Crc32.DefaultSeed)
        {
            Assert.Equal(want, Crc32.Compute(bytes, length));
            Assert.Equal(want, Crc32.Compute(new MemoryStream(bytes)));
            Assert.Equal(want, drosk.Crc32.Compute(bytes));
        }
    }

    /// <summary>The textbook bit-at-a-time CRC-32 register from a given start, an independent reference for the table and kernel code.</summary>
    private static uint BitwiseRegister(uint crc, byte[] data)
    {
        foreach (var b in data)
        {
            crc ^= b;
            // The shift binds tighter than the xor, so this is (crc >> 1) ^ polynomial whenever
            // the low bit is set. Working from the low bit suits the reflected polynomial.
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? crc >> 1 ^ 0xEDB88320 : crc >> 1;
        }
        return crc;
    }

    [Fact]
    public void Crc32_CountsOnlyTheFirstSizeBytes_AndRejectsSizesBeyondTheArray()
    {
        var bytes = Ascii("123456789xyz");
        // The array has 12 bytes, of which the first nine count. A size of 13 is one too many and
        // must throw instead of being clamped.
        Assert.Equal(0xCBF43926u, Crc32.Compute(bytes, 9));
        Assert.Throws<ArgumentOutOfRangeException>(() => Crc32.Compute(bytes, 13));
        Assert.Throws<ArgumentOutOfRangeException>(() => Crc32.Compute(bytes, -1));
    }

    [Fact]
    public void Crc32_SeedAndPolynomialForms()
    {
        var bytes = Ascii("123456789");
        // Continuing from the un-inverted register of a prefix equals hashing the whole.
        uint prefix = Crc32.Compute(bytes, 4);
        var rest = bytes[4..];
        // Compute inverts its result, so ~prefix recovers the register after "1234", from which
        // the remaining five bytes continue.
        Assert.Equal(0xCBF43926u, Crc32.Compute(~prefix, rest, rest.Length));
        Assert.Equal(0xCBF43926u, Crc32.Compute(Crc32.DefaultPolynomial, Crc32.DefaultSeed, bytes, 9));
        // CRC-32C (Castagnoli), reflected polynomial 0x82F63B78: check value 0xE3069283.
        Assert.Equal(0xE3069283u, Crc32.Compute(0x82F63B78u, Crc32.DefaultSeed, bytes, 9));
        Assert.Equal(0xE3069283u, Crc32.Compute(0x82F63B78u, Crc32.DefaultSeed, new MemoryStream(bytes)));
        Assert.Equal(0xCBF43926u, Crc32.Compute(~prefix, new MemoryStream(rest)));

        using var castagnoli = new Crc32(0x82F63B78u, Crc32.DefaultSeed);
        // ComputeHash returns the checksum as four bytes, most significant first, and HashSize
        // counts in bits.
        Assert.Equal(new byte[] { 0xE3, 0x06, 0x92, 0x83 }, castagnoli.ComputeHash(bytes));
        Assert.Equal(32, castagnoli.HashSize);
        // Reusable: a second hash starts from the seed again.
        Assert.Equal(new byte[] { 0xE3, 0x06, 0x92, 0x83 }, castagnoli.ComputeHash(bytes));
    }

    [Fact]
    public void Crc32_IncrementalRegister_FeedsLeastSignificantByteFirst()
    {
        uint r = Crc32.BeginHash();
        r = Crc32.AddHash(r, (byte)'1');
        // The low byte goes in first, so '2' sits in the low half and '3' above it. The four calls
        // add 1, 23, 4567 and 89, the same stream as the plain text.
        r = Crc32.AddHash(r, (ushort)('2' | '3' << 8));
        r = Crc32.AddHash(r, (uint)('4' | '5' << 8 | '6' << 16 | '7' << 24));
        r = Crc32.AddHash(r, (ushort)('8' | '9' << 8));
        Assert.Equal(0xCBF43926u, Crc32.FinalizeHash(r));

        static uint Of(params byte[] b) => Crc32.Compute(b, b.Length);
        Assert.Equal(Of(0x04, 0x03, 0x02, 0x01, 0x08, 0x07, 0x06, 0x05), Crc32.CalcChecksum(0x01020304u, 0x05060708u));
        // 64-bit values: high half first, each half least significant byte first.
        var hiLo = Of(0x04, 0x03, 0x02, 0x01, 0x08, 0x07, 0x06, 0x05);
        Assert.Equal(hiLo, Crc32.CalcChecksum(0x0102030405060708UL));
        Assert.Equal(hiLo, Crc32.CalcChecksum(0x0102030405060708L));
        // The second value has an empty high half, so four zero bytes come before FF 00 00 00.
        Assert.Equal(Of(0x04, 0x03, 0x02, 0x01, 0x08, 0x07, 0x06, 0x05, 0, 0, 0, 0, 0xFF, 0, 0, 0),
            Crc32.CalcChecksum(0x0102030405060708UL, 0xFFUL));
    }

    [Theory]
    [InlineData("abc", 0x052441C2u, 0x441C2u)]
    [InlineData("123456789", 0x0BF43926u, 0x43926u)]
    public void Hash_MasksTo28And20Bits(string text, uint crc28, uint crc20)
    {
        // The shorter forms keep the low bits of the full checksum: 352441C2 becomes 052441C2 with
        // 28 bits and 441C2 with 20.
        Assert.Equal(crc28, Hash.CRC28(text));
        Assert.Equal(crc20, Hash.CRC20(text));
        Assert.Equal(crc28, Hash.CRC28(Ascii(text)));
        Assert.Equal(crc20, Hash.CRC20(Ascii(text)));
    }

    [Fact]
    public void Hash_OfText_TreatsNonAsciiAsQuestionMark_AndHandlesLongTexts()
    {
        // The accented letter is one character and so counts as one question mark, not as its two
        // UTF-8 bytes.
        Assert.Equal(Hash.CRC32("caf?"), Hash.CRC32("café"));
        var longText = new string('x', 600) + "é";
        Assert.Equal(Hash.CRC32(Ascii(new string('x', 600) + "?")), Hash.CRC32(longText));
        // A short text after a long one must not pick up stale scratch bytes.
        Assert.Equal(0x352441C2u, Hash.CRC32("abc"));
    }

    [Fact]
    public void Adler32_KnownValues()
    {
        var abc = Ascii("abc");
        // The low half is 1 + 97 + 98 + 99 = 295, or 0127; the high half sums the running totals
        // 98 + 196 + 295 = 589, or 024D.
        Assert.Equal(0x024D0127L, Adler32.Compute(1, abc, 0, 3));
        // With a length of zero the array is not needed, and the starting value comes back.
        Assert.Equal(1L, Adler32.Compute(1, null, 0, 0));
        Assert.Equal(0x11E60398L, Adler32.Compute(1, Ascii("Wikipedia"), 0, 9));
        // Continuing from a prefix equals the whole; the range form honours its index.
        var x = Ascii("xxabcxx");
        // Takes "a" at index 2, then "bc" from index 3, with the first result as the new start.
        Assert.Equal(0x024D0127L, Adler32.Compute(Adler32.Compute(1, x, 2, 1), x, 3, 2));
    }

    [Fact]
    public void Adler32_LongInputs_ReduceCorrectly_AndStreamFormRestoresPosition()
    {
        // Without reduction the second sum would reach about 1.27 trillion, far past 32 bits, so
        // code that delays the modulo must still apply it in time.
        var data = Enumerable.Repeat((byte)0xFF, 100_000).ToArray();
        long expected = Naive(data);
        Assert.Equal(expected, Adler32.Compute(1, data, 0, data.Length));

        // The sum must start at the current position. Even zero bytes count, since each adds the
        // first sum to the second, so starting at 0 would change the result.
        var stream = new MemoryStream([0, 0, 0, .. data]) { Position = 3 };
        Assert.Equal(expected, Adler32.Compute(1, stream));
        Assert.Equal(3, stream.Position);

        static long Naive(byte[] d)
        {
            long a = 1, b = 0;
            // Reducing after every byte is slow but cannot overflow, which makes it a fit
            // reference.
            foreach (var v in d) { a = (a + v) % 65521; b = (b + a) % 65521; }
            return b << 16 | a;
        }
    }
}

/// <summary>The file check logs through the process-wide listeners, so it runs alone.</summary>
[Collection(ProcessWideState.Name)]
public class FileChecksumTests
{
    [Fact]
    public void CheckFileCRC32_LogsTheOutcome_AndTurnsFailuresIntoFalse()
    {
        var path = Path.Combine(Path.GetTempPath(), "zuq-crc-" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(path, Encoding.ASCII.GetBytes("123456789"));
        var heard = new List<string>();
        // Kept so that the finally block can restore the sink; the two listeners are simply
        // cleared there.
        var oldSink = EngineLog.Sink;
        try
        {
            Assert.Equal(0xCBF43926u, Hash.CRC32File(path));
            Assert.Equal(0xCBF43926u, Hash.CRC32(new MemoryStream(Encoding.ASCII.GetBytes("123456789"))));
            // One list collects both listeners, so the asserts at the end see the messages in
            // order.
            Log.OnDebug = heard.Add;
            Log.OnError = heard.Add;
            EngineLog.Sink = (_, _) => { };
            Assert.True(Hash.CheckFileCRC32(path, 0xCBF43926u));
            Assert.False(Hash.CheckFileCRC32(path, 5));
            Assert.False(Hash.CheckFileCRC32(path + ".missing", 5));
        }
        finally
        {
            Log.OnDebug = null;
            Log.OnError = null;
            EngineLog.Sink = oldSink;
            File.Delete(path);
        }
        // Three checks but two messages: the missing file returns false without reaching either
        // listener.
        Assert.Equal(2, heard.Count);
        Assert.EndsWith(" 0(0) File CRC32 OK: " + path + "\n", heard[0]);
        // 3421780262 is CBF43926 in decimal; the computed value comes before the expected one.
        Assert.EndsWith(" 0(0) File CRC32 error: " + path + " 3421780262 VS 5\n", heard[1]);
    }
}
