using Zuq.Shared;

namespace drosk;

/// <summary>
/// CRC-32 over bytes, reflected, with a table per polynomial. The table of the standard IEEE polynomial
/// is built once and shared, and that polynomial runs on the shared vectorised kernel.
/// </summary>
public sealed class Crc32
{
    public const uint DefaultPolynomial = Crc32Kernel.Polynomial;
    public const uint DefaultSeed = 0xFFFFFFFFu;

    private readonly uint[] table;
    private readonly uint seed;
    private uint crc;

    public Crc32()
        : this(DefaultPolynomial, DefaultSeed)
    {
    }

    public Crc32(uint polynomial, uint seed)
    {
        table = polynomial == DefaultPolynomial ? Crc32Kernel.Table : Crc32Kernel.BuildTable(polynomial);
        this.seed = seed;
        crc = seed;
    }

    /// <summary>Starts a new checksum.</summary>
    public void Reset() => crc = seed;

    public void Append(ReadOnlySpan<byte> data) =>
        crc = ReferenceEquals(table, Crc32Kernel.Table) ? Crc32Kernel.Update(crc, data) : Crc32Kernel.UpdateBytewise(table, crc, data);

    /// <summary>The checksum of everything appended since the last reset.</summary>
    public uint Hash => ~crc;

    /// <summary>The standard CRC-32 of the bytes.</summary>
    public static uint Compute(ReadOnlySpan<byte> data) => ~Crc32Kernel.Update(DefaultSeed, data);
}

/// <summary>String and byte hashes of the runtime.</summary>
public static class Hash
{
    /// <summary>CRC-32 of the string's ASCII bytes, every other character counting as '?'; 0 for null or empty.</summary>
    public static uint CRC32(string? s)
    {
        if (string.IsNullOrEmpty(s))
            return 0;
        var crc = new Crc32();
        Span<byte> chunk = stackalloc byte[256];
        for (int at = 0; at < s.Length; at += chunk.Length)
        {
            int n = Math.Min(chunk.Length, s.Length - at);
            for (int i = 0; i < n; ++i)
            {
                char c = s[at + i];
                chunk[i] = c < 128 ? (byte)c : (byte)'?';
            }
            crc.Append(chunk[..n]);
        }
        return crc.Hash;
    }

    public static uint CRC32(byte[] bytes) => Crc32.Compute(bytes);

    public static uint CRC28(string? s) => CRC32(s) & 0x0FFFFFFFu;

    public static uint CRC28(byte[] bytes) => CRC32(bytes) & 0x0FFFFFFFu;
}
