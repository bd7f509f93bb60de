namespace Ormsand.Config;

/// <summary>
/// The config store's scratch byte buffers: three buffers lent in turn, each grown when a larger
/// one is asked of it and never shrunk. A borrower must be done with its buffer before three more
/// loans. The rotation is kept per thread: the game decodes on its main thread only, but tools
/// and tests run several stores on several threads at once, and a shared rotation would let one
/// overwrite the bytes another is decoding.
/// </summary>
public static class TempBuffer
{
    public const int BUF_NUM = 3;
    public const int InitialSize = 512;

    [ThreadStatic] private static byte[][]? bufs;
    [ThreadStatic] private static int tmp_buf_counter;

    /// <summary>The largest length a buffer has been grown to, on any thread.</summary>
    public static int stats_max_buf;

    private static byte[][] tmp_bufs => bufs ??= [new byte[InitialSize], new byte[InitialSize], new byte[InitialSize]];

    /// <summary>The next buffer in turn.</summary>
    public static byte[] Get()
    {
        var all = tmp_bufs;
        int slot = (int)((uint)tmp_buf_counter % BUF_NUM);
        tmp_buf_counter++;
        return all[slot];
    }

    /// <summary>The next buffer in turn, replaced first by a grown copy when it is shorter than <paramref name="size"/>.</summary>
    public static byte[] Get(int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        int slot = (int)((uint)tmp_buf_counter % BUF_NUM);
        var buf = Get();
        return buf.Length >= size ? buf : Update(slot, buf, size);
    }

    /// <summary>Puts a copy of <paramref name="buf"/> grown to <paramref name="size"/> into the rotation at <paramref name="slot"/>.</summary>
    private static byte[] Update(int slot, byte[] buf, int size)
    {
        var grown = new byte[size];
        Buffer.BlockCopy(buf, 0, grown, 0, buf.Length);
        tmp_bufs[slot] = grown;
        if (size > stats_max_buf) stats_max_buf = size;
        return grown;
    }
}
