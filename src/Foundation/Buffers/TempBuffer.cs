namespace Ormsand;

/// <summary>
/// Lends one of three shared byte buffers in turn; a slot grows when a larger buffer is asked of
/// it and stays grown. A borrower must be done with its buffer before three more loans. Main
/// thread only.
/// </summary>
public static class TempBuffer
{
    public const int InitialSize = 512;

    public static readonly byte[][] tmp_bufs = [new byte[InitialSize], new byte[InitialSize], new byte[InitialSize]];
    private static int tmp_buf_counter;

    /// <summary>The largest length a buffer has been grown to.</summary>
    public static int stats_max_buf;

    /// <summary>The next buffer in turn, at least <paramref name="size"/> bytes long.</summary>
    public static byte[] Get(int size)
    {
        int slot = (int)((uint)tmp_buf_counter % (uint)tmp_bufs.Length);
        tmp_buf_counter++;
        var buf = tmp_bufs[slot];
        if (buf.Length < size)
        {
            var grown = new byte[size];
            Buffer.BlockCopy(buf, 0, grown, 0, buf.Length);
            tmp_bufs[slot] = buf = grown;
            if (size > stats_max_buf) stats_max_buf = size;
        }
        return buf;
    }

    /// <summary>Zeroes all three buffers.</summary>
    public static void Cleanup()
    {
        foreach (var buf in tmp_bufs) Array.Clear(buf);
    }
}
