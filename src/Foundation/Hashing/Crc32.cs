using System.Runtime.CompilerServices;
using System.Security.Cryptography;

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
        hash = ReferenceEquals(table, DefaultTables.defaultTable) ? UpdateDefault(hash, source) : Update(table, hash, source);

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
        var t = InitializeTable(polynomial);
        bool isDefault = ReferenceEquals(t, DefaultTables.defaultTable);
        Span<byte> chunk = stackalloc byte[StreamChunk];
        uint crc = seed;
        int n;
        while ((n = stream.Read(chunk)) > 0)
        {
            var piece = chunk[..n];
            crc = isDefault ? UpdateDefault(crc, piece) : Update(t, crc, piece);
        }
        return ~crc;
    }

    // ---- incremental operations on a raw register ----

    public static uint BeginHash() => DefaultSeed;

    public static uint AddHash(uint hash, byte value)
    {
        var t = DefaultTables.defaultTable;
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

    /// <summary>
    /// The default polynomial's tables, built on first use (thread-safe through the type
    /// initialiser) and kept. <c>slices</c> row 0 is the plain table and row k advances a byte
    /// through k more zero bytes, so the update folds eight bytes per step.
    /// </summary>
    private static class DefaultTables
    {
        internal static readonly uint[] defaultTable = BuildTable(DefaultPolynomial);
        internal static readonly uint[] slices = BuildSlices(defaultTable);

        private static uint[] BuildSlices(uint[] t)
        {
            var s = new uint[8 * 256];
            Array.Copy(t, s, 256);
            for (int i = 0; i < 256; i++)
            {
                uint c = t[i];
                for (int k = 1; k < 8; k++)
                {
                    c = (c >> 8) ^ t[(byte)c];
                    s[k * 256 + i] = c;
                }
            }
            return s;
        }
    }

    /// <summary>The default table is built once and shared; any other polynomial gets a fresh one.</summary>
    private static uint[] InitializeTable(uint polynomial) =>
        polynomial == DefaultPolynomial ? DefaultTables.defaultTable : BuildTable(polynomial);

    private static uint[] BuildTable(uint polynomial)
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint entry = i;
            for (int j = 0; j < 8; j++)
                entry = (entry & 1) != 0 ? (entry >> 1) ^ polynomial : entry >> 1;
            t[i] = entry;
        }
        return t;
    }

    private static ReadOnlySpan<byte> Range(byte[] buffer, int size)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, buffer.Length);
        return new ReadOnlySpan<byte>(buffer, 0, size);
    }

    private static uint Update(uint[] t, uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes)
            crc = (crc >> 8) ^ t[(byte)(crc ^ b)];
        return crc;
    }

    private static uint UpdateDefault(uint crc, ReadOnlySpan<byte> bytes)
    {
        var s = DefaultTables.slices;
        ref uint s0 = ref s[0];
        int i = 0;
        int end8 = bytes.Length - 8;
        ref byte p = ref System.Runtime.InteropServices.MemoryMarshal.GetReference(bytes);
        while (i <= end8)
        {
            uint lo = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref p, i));
            uint hi = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref p, i + 4));
            if (!BitConverter.IsLittleEndian)
            {
                lo = System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(lo);
                hi = System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(hi);
            }
            lo ^= crc;
            crc = Unsafe.Add(ref s0, 7 * 256 + (int)(lo & 0xFF))
                ^ Unsafe.Add(ref s0, 6 * 256 + (int)((lo >> 8) & 0xFF))
                ^ Unsafe.Add(ref s0, 5 * 256 + (int)((lo >> 16) & 0xFF))
                ^ Unsafe.Add(ref s0, 4 * 256 + (int)(lo >> 24))
                ^ Unsafe.Add(ref s0, 3 * 256 + (int)(hi & 0xFF))
                ^ Unsafe.Add(ref s0, 2 * 256 + (int)((hi >> 8) & 0xFF))
                ^ Unsafe.Add(ref s0, 1 * 256 + (int)((hi >> 16) & 0xFF))
                ^ Unsafe.Add(ref s0, (int)(hi >> 24));
            i += 8;
        }
        for (; i < bytes.Length; i++)
            crc = (crc >> 8) ^ Unsafe.Add(ref s0, (int)(byte)(crc ^ Unsafe.Add(ref p, i)));
        return crc;
    }
}
