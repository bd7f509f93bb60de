using System.Security.Cryptography;
using Zuq.Shared;

/// <summary>
/// The standard reflected CRC-32 (IEEE 802.3, zlib, PNG). The static forms hash a byte range or a
/// stream; an instance is a <see cref="HashAlgorithm"/> whose result is the inverted register,
/// most significant byte first.
/// </summary>
public sealed class Crc32 : HashAlgorithm
{
    public const uint DefaultPolynomial = 0xEDB88320u;
    public const uint DefaultSeed = 0xFFFFFFFFu;

    private const int StreamChunk = 4096;

    private readonly uint seed;
    private readonly uint[] table;
    private uint hash;

    public Crc32() : this(DefaultPolynomial, DefaultSeed) { }

    public Crc32(uint polynomial, uint seed)
    {
        this.seed = seed;
        table = InitializeTable(polynomial);
        hash = seed;
        HashSizeValue = 32;
    }

    public override void Initialize() => hash = seed;

    protected override void HashCore(byte[] array, int ibStart, int cbSize) =>
        HashCore(new ReadOnlySpan<byte>(array, ibStart, cbSize));

    protected override void HashCore(ReadOnlySpan<byte> source) =>
        hash = ReferenceEquals(table, Crc32Kernel.Table) ? UpdateDefault(hash, source) : Update(table, hash, source);

    protected override byte[] HashFinal()
    {
        uint v = ~hash;
        return [(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];
    }

    // ---- static forms over bytes ----

    public static uint Compute(byte[] buffer, int size) => Compute(DefaultSeed, buffer, size);

    public static uint Compute(uint seed, byte[] buffer, int size) =>
        ~UpdateDefault(seed, Range(buffer, size));

    public static uint Compute(uint polynomial, uint seed, byte[] buffer, int size) =>
        polynomial == DefaultPolynomial
            ? Compute(seed, buffer, size)
            : ~Update(InitializeTable(polynomial), seed, Range(buffer, size));

    // ---- static forms over streams (current position to the end) ----

    public static uint Compute(Stream stream) => Compute(DefaultPolynomial, DefaultSeed, stream);

    public static uint Compute(uint seed, Stream stream) => Compute(DefaultPolynomial, seed, stream);

    /// <summary>Reads the stream in 4096-byte pieces until it reports its end.</summary>
    public static uint Compute(uint polynomial, uint seed, Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        Span<byte> chunk = stackalloc byte[StreamChunk];
        int n;
        if (polynomial != DefaultPolynomial)
        {
            var t = InitializeTable(polynomial);
            uint crc = seed;
            while ((n = stream.Read(chunk)) > 0) crc = Update(t, crc, chunk[..n]);
            return ~crc;
        }
        // The standard kernel runs on from the standard start; the seed is brought in once at the end.
        var standard = new System.IO.Hashing.Crc32();
        long total = 0;
        while ((n = stream.Read(chunk)) > 0)
        {
            standard.Append(chunk[..n]);
            total += n;
        }
        return ~Crc32Kernel.FromStandard(standard.GetCurrentHashAsUInt32(), seed, total);
    }

    // ---- incremental operations on a raw register ----

    public static uint BeginHash() => DefaultSeed;

    public static uint AddHash(uint hash, byte value)
    {
        var t = Crc32Kernel.Table;
        return (hash >> 8) ^ t[(byte)(hash ^ value)];
    }

    /// <summary>Feeds the value least significant byte first.</summary>
    public static uint AddHash(uint hash, ushort value)
    {
        hash = AddHash(hash, (byte)value);
        return AddHash(hash, (byte)(value >> 8));
    }

    /// <summary>Feeds the value least significant byte first.</summary>
    public static uint AddHash(uint hash, uint value)
    {
        hash = AddHash(hash, (byte)value);
        hash = AddHash(hash, (byte)(value >> 8));
        hash = AddHash(hash, (byte)(value >> 16));
        return AddHash(hash, (byte)(value >> 24));
    }

    public static uint FinalizeHash(uint hash) => ~hash;

    /// <summary>The CRC-32 of the eight bytes of a then b, each least significant byte first.</summary>
    public static uint CalcChecksum(uint a, uint b) => FinalizeHash(AddHash(AddHash(BeginHash(), a), b));

    /// <summary>Each value fed as its high 32 bits, then its low 32 bits.</summary>
    public static uint CalcChecksum(ulong a, ulong b) =>
        FinalizeHash(AddWide(AddWide(BeginHash(), a), b));

    public static uint CalcChecksum(ulong value) => FinalizeHash(AddWide(BeginHash(), value));

    public static uint CalcChecksum(long value) => CalcChecksum((ulong)value);

    private static uint AddWide(uint hash, ulong value) =>
        AddHash(AddHash(hash, (uint)(value >> 32)), (uint)value);

    // ---- tables and the update loops ----

    /// <summary>The default table is built once and shared; any other polynomial gets a fresh one.</summary>
    private static uint[] InitializeTable(uint polynomial) =>
        polynomial == DefaultPolynomial ? Crc32Kernel.Table : Crc32Kernel.BuildTable(polynomial);

    private static ReadOnlySpan<byte> Range(byte[] buffer, int size)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, buffer.Length);
        return new ReadOnlySpan<byte>(buffer, 0, size);
    }

    private static uint Update(uint[] t, uint crc, ReadOnlySpan<byte> bytes) => Crc32Kernel.UpdateBytewise(t, crc, bytes);

    private static uint UpdateDefault(uint crc, ReadOnlySpan<byte> bytes) => Crc32Kernel.Update(crc, bytes);
}
