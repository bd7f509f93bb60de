using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zuq.Shared;

/// <summary>
/// The standard reflected CRC-32 (polynomial 0xEDB88320) on a raw register, shared by the
/// foundation's and the script runtime's checksum types (the file is compiled into both).
/// <para>
/// Long inputs go to System.IO.Hashing, whose kernel folds 64 bytes per step with carry-less
/// multiplies where the processor has them; it always starts from the standard register
/// 0xFFFFFFFF. Any other start is brought in through the linearity of the CRC: the register after
/// n bytes from a start s is the register from 0xFFFFFFFF, XORed with (s XOR 0xFFFFFFFF) carried
/// through n zero bytes, which is a multiplication by x^(8n) modulo the polynomial. Short inputs,
/// where the call and that multiplication would cost more than the bytes, run slice-by-8 tables.
/// </para>
/// </summary>
internal static class Crc32Kernel
{
    public const uint Polynomial = 0xEDB88320u;

    // Below this many bytes the tables beat the vectorised kernel.
    private const int TableBelow = 64;

    /// <summary>The 256-entry table of the standard polynomial (row 0 of <see cref="Slices"/>).</summary>
    public static readonly uint[] Table = BuildTable(Polynomial);

    /// <summary>Row k advances a byte through k more zero bytes, so that the update folds eight bytes per step.</summary>
    private static readonly uint[] Slices = BuildSlices(Table);

    /// <summary>x^(2^k) modulo the polynomial, for every k a 64-bit length in bits can need.</summary>
    private static readonly uint[] PowersOfX = BuildPowers();

    /// <summary>The table of a reflected polynomial: entry i is i shifted right eight times, XORed with the polynomial after each 1 shifted out.</summary>
    public static uint[] BuildTable(uint polynomial)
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

    /// <summary>The register after feeding <paramref name="bytes"/> to <paramref name="crc"/> (no inversions).</summary>
    public static uint Update(uint crc, ReadOnlySpan<byte> bytes) =>
        bytes.Length < TableBelow ? UpdateTables(crc, bytes) : FromStandard(System.IO.Hashing.Crc32.HashToUInt32(bytes), crc, bytes.Length);

    /// <summary>
    /// The register after <paramref name="count"/> bytes fed to <paramref name="crc"/>, from
    /// <paramref name="standardChecksum"/>, the standard checksum of the same bytes (from the
    /// standard start, inverted at the end).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint FromStandard(uint standardChecksum, uint crc, long count) =>
        crc == uint.MaxValue ? ~standardChecksum : ~standardChecksum ^ Advance(crc ^ uint.MaxValue, count);

    /// <summary>
    /// <paramref name="register"/> carried through <paramref name="count"/> zero bytes with no
    /// start value: the register times x^(8 count) modulo the polynomial.
    /// </summary>
    private static uint Advance(uint register, long count)
    {
        if (register == 0 || count == 0) return register;
        // In the reflected form bit 31 is the x^0 term.
        uint power = 1u << 31;
        for (int k = 3; count != 0; count >>= 1, k++)
        {
            if ((count & 1) != 0) power = MultiplyModP(PowersOfX[k], power);
        }
        return MultiplyModP(power, register);
    }

    /// <summary>The product of two reflected polynomials modulo the CRC polynomial; <paramref name="a"/> is not 0.</summary>
    private static uint MultiplyModP(uint a, uint b)
    {
        uint m = 1u << 31, p = 0;
        while (true)
        {
            if ((a & m) != 0)
            {
                p ^= b;
                if ((a & (m - 1)) == 0) return p;
            }
            m >>= 1;
            b = (b & 1) != 0 ? (b >> 1) ^ Polynomial : b >> 1;
        }
    }

    private static uint[] BuildPowers()
    {
        var powers = new uint[3 + 64];
        uint p = 1u << 30; // x^1
        for (int k = 0; k < powers.Length; k++)
        {
            powers[k] = p;
            p = MultiplyModP(p, p);
        }
        return powers;
    }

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

    /// <summary>Slice-by-8 over the standard tables.</summary>
    internal static uint UpdateTables(uint crc, ReadOnlySpan<byte> bytes)
    {
        ref uint s0 = ref MemoryMarshal.GetArrayDataReference(Slices);
        ref byte p = ref MemoryMarshal.GetReference(bytes);
        int i = 0;
        for (int end8 = bytes.Length - 8; i <= end8; i += 8)
        {
            uint lo = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref p, i));
            uint hi = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref p, i + 4));
            if (!BitConverter.IsLittleEndian)
            {
                lo = BinaryPrimitives.ReverseEndianness(lo);
                hi = BinaryPrimitives.ReverseEndianness(hi);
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
        }
        for (; i < bytes.Length; i++)
            crc = (crc >> 8) ^ Unsafe.Add(ref s0, (int)(byte)(crc ^ Unsafe.Add(ref p, i)));
        return crc;
    }

    /// <summary>The plain table loop, for a table of any polynomial.</summary>
    public static uint UpdateBytewise(uint[] table, uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes)
            crc = (crc >> 8) ^ table[(byte)(crc ^ b)];
        return crc;
    }
}
