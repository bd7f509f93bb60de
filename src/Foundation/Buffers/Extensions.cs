using System.Buffers;

namespace Ormsand;

/// <summary>Stream copying and in-memory stream refilling.</summary>
public static class Extensions
{
    public const int CopyBufferSize = 8192;

    /// <summary>
    /// Copies the source from its position to its end into the destination and returns the count.
    /// Reads at most 8192 bytes at a time; a seekable source with less left uses a buffer of just
    /// what is left.
    /// </summary>
    public static int CopyToEx(this Stream source, Stream destination)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        int size = CopyBufferSize;
        if (source.CanSeek)
            size = (int)Math.Clamp(source.Length - source.Position, 0, CopyBufferSize);
        if (size == 0) return 0;

        var buffer = ArrayPool<byte>.Shared.Rent(size);
        try
        {
            int total = 0;
            int n;
            while ((n = source.Read(buffer, 0, size)) > 0)
            {
                destination.Write(buffer, 0, n);
                total = checked(total + n);
            }
            return total;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Writes the in-memory source's bytes from its position to its length in one write; the
    /// source's position does not move.
    /// </summary>
    public static int CopyToEx(this MemoryStream source, Stream destination)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        long pos = source.Position;
        int n = (int)Math.Max(0, source.Length - pos);
        if (n == 0) return 0;
        if (source.TryGetBuffer(out var seg))
        {
            destination.Write(seg.Array!, seg.Offset + (int)pos, n);
        }
        else
        {
            // A stream over a buffer it does not expose: read through it and put the position back.
            CopyToEx((Stream)source, destination);
            source.Position = pos;
        }
        return n;
    }

    /// <summary>Both streams in memory: the in-memory source form applies.</summary>
    public static int CopyToEx(this MemoryStream source, MemoryStream destination) =>
        CopyToEx(source, (Stream)destination);

    /// <summary>
    /// Reads a seekable source straight into the destination's storage from the destination's
    /// position, which does not move. The destination ends where the delivered bytes end, so a
    /// source that delivers less than its length announces leaves no unwritten tail behind.
    /// A source that cannot seek is copied with the general form.
    /// </summary>
    public static int CopyToEx(this Stream source, MemoryStream destination)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        if (!source.CanSeek) return CopyToEx(source, (Stream)destination);

        long start = destination.Position;
        long left = Math.Max(0, source.Length - source.Position);
        destination.SetLength(checked(start + left));
        if (!destination.TryGetBuffer(out var seg))
        {
            destination.SetLength(start);
            int copied = CopyToEx(source, (Stream)destination);
            destination.Position = start;
            return copied;
        }

        int total = 0;
        int want = (int)left;
        while (total < want)
        {
            int n = source.Read(seg.Array!, seg.Offset + (int)start + total, want - total);
            if (n <= 0) break;
            total += n;
        }
        if (total < want) destination.SetLength(start + total);
        destination.Position = start;
        return total;
    }

    /// <summary>Empties the stream, writes the bytes and rewinds it.</summary>
    public static void SetData(this MemoryStream stream, byte[] bytes, int offset, int length)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.SetLength(0);
        stream.Write(bytes, offset, length);
        stream.Position = 0;
    }
}
