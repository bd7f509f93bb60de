namespace Zuq.Tests.Foundation;

/// <summary>
/// A plain whole-block LZ4 decoder, one byte at a time, written from the block format alone: the
/// oracle the decoder streams are held to on valid and damaged blocks. Lenient, it decodes as the
/// foundation's stream does (64 KiB of zeros before the data, as a fresh decoder's history holds;
/// a block that ends early gives what was decoded up to there, literals as far as they go); strict,
/// as the script runtime's does (an early end or a match before the data is an error).
/// </summary>
public static class Lz4Reference
{
    public const string Truncated = "truncated";
    public const string BadOffset = "offset";
    public const string TooLong = "length";

    /// <summary>The decoded bytes, or the kind of failure (<see cref="Truncated"/>, <see cref="BadOffset"/>, <see cref="TooLong"/>).</summary>
    public static (byte[] Output, string? Failure) Decode(ReadOnlySpan<byte> block, bool strict, long maxOutput = 1L << 28)
    {
        const int History = 65536;
        var output = new List<byte>(new byte[History]);
        int at = 0;
        string? failure = null;
        while (at < block.Length)
        {
            int token = block[at++];
            long lit = token >> 4;
            if (lit == 15 && !Extend(block, ref at, ref lit, ref failure)) break;
            long take = Math.Min(lit, block.Length - at);
            for (int i = 0; i < take; i++) output.Add(block[at++]);
            if (take < lit)
            {
                failure = Truncated;
                break;
            }
            if (at == block.Length) break; // the last sequence: literals only
            if (block.Length - at < 2)
            {
                failure = Truncated;
                break;
            }
            int offset = block[at] | block[at + 1] << 8;
            at += 2;
            long produced = output.Count - History;
            if (offset == 0 || (strict && offset > produced))
            {
                failure = BadOffset;
                break;
            }
            long ml = (token & 15) + 4;
            if (ml == 19 && !Extend(block, ref at, ref ml, ref failure)) break;
            if (produced + ml > maxOutput) throw new InvalidOperationException("the fixture expands too far");
            for (long i = 0; i < ml; i++) output.Add(output[output.Count - offset]);
        }
        if (failure == Truncated && !strict) failure = null;
        return (output.GetRange(History, output.Count - History).ToArray(), failure);
    }

    private static bool Extend(ReadOnlySpan<byte> block, ref int at, ref long length, ref string? failure)
    {
        while (true)
        {
            if (at == block.Length)
            {
                failure = Truncated;
                return false;
            }
            int b = block[at++];
            if (length > int.MaxValue - 255)
            {
                failure = TooLong;
                return false;
            }
            length += b;
            if (b != 255) return true;
        }
    }
}
