namespace Ormsand;

/// <summary>The standard Adler-32 checksum; a fresh checksum starts from the running value 1.</summary>
public static class Adler32
{
    public const int BASE = 65521;
    public const int NMAX = 5552;

    public static long Compute(long adler, byte[]? buffer, int index, int length)
    {
        if (buffer is null) return 1;
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, buffer.Length - index);

        uint a = (uint)(adler & 0xFFFF);
        uint b = (uint)((adler >> 16) & 0xFFFF);
        while (length > 0)
        {
            // NMAX bytes is the most that can be summed before b could pass 2^32.
            int k = length < NMAX ? length : NMAX;
            length -= k;
            int end = index + k;
            for (; index < end; index++)
            {
                a += buffer[index];
                b += a;
            }
            a %= BASE;
            b %= BASE;
        }
        return ((long)b << 16) | a;
    }

    /// <summary>Checksums the stream from its position to its end and puts the position back.</summary>
    public static long Compute(long adler, Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        long start = stream.Position;
        uint a = (uint)(adler & 0xFFFF);
        uint b = (uint)((adler >> 16) & 0xFFFF);
        int n = 0;
        int value;
        while ((value = stream.ReadByte()) >= 0)
        {
            a += (uint)value;
            b += a;
            if (++n == NMAX)
            {
                a %= BASE;
                b %= BASE;
                n = 0;
            }
        }
        stream.Position = start;
        return ((long)(b % BASE) << 16) | (a % BASE);
    }
}
