namespace drosk;

/// <summary>
/// Three rotating scratch buffers shared by the module loader. A buffer's content stays valid until three
/// more <see cref="Get"/> calls; a caller that grew the buffer hands the grown one back with <see cref="Update"/>.
/// The runtime is single-threaded; each thread still gets buffers of its own, so two runtimes on two
/// threads (test runs, tools) cannot overwrite each other's module bytes.
/// </summary>
public static class TempBuffer
{
    [ThreadStatic]
    private static byte[][]? tmp_bufs;

    [ThreadStatic]
    private static int tmp_buf_counter;

    [ThreadStatic]
    private static int stats_max_buf;

    private static byte[][] Bufs => tmp_bufs ??= [new byte[512], new byte[512], new byte[512]];

    /// <summary>The largest buffer length handed back so far.</summary>
    public static int StatsMaxBuf => stats_max_buf;

    public static byte[] Get()
    {
        byte[] buf = Bufs[Slot(tmp_buf_counter)];
        ++tmp_buf_counter;
        return buf;
    }

    /// <summary>Replaces the buffer that the last <see cref="Get"/> handed out.</summary>
    public static void Update(byte[] buf)
    {
        Bufs[Slot(tmp_buf_counter - 1)] = buf;
        if (buf.Length > stats_max_buf)
            stats_max_buf = buf.Length;
    }

    // The counter may wrap past int.MaxValue after a very long run; the slot must stay in 0..2.
    private static int Slot(int counter) => (int)((uint)counter % 3);
}
