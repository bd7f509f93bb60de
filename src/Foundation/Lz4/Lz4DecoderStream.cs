using Zuq.Shared;

namespace Ormsand.Lz4;

/// <summary>Where block decoding stopped, so that the next <c>Read</c> carries on from there.</summary>
public enum DecodePhase
{
    ReadToken = 0,
    ReadExLiteralLength = 1,
    CopyLiteral = 2,
    ReadOffset = 3,
    ReadExMatchLength = 4,
    CopyMatch = 5,
}

/// <summary>
/// A read-only stream that decodes LZ4 block-format data (no frame header, no checksums) from an
/// input stream. Decoding is a resumable state machine: a <c>Read</c> of any size stops wherever
/// the caller's count is reached and the next one carries on, with the last 64 KiB of output kept
/// in a history ring for matches that reach back across calls. One instance is reused for many
/// blocks through <see cref="Reset"/>.
/// <para>
/// The compressed data is not validated: a truncated block ends with the bytes decoded so far,
/// and a match reaching before the start of the block reads whatever the ring holds. Decoding
/// never reads or writes outside its buffers; a zero match offset or a length beyond the range of
/// a block fails with <see cref="InvalidDataException"/>.
/// </para>
/// <para>
/// The input is read through a 128-byte buffer, long literal runs straight into the output; a
/// <see cref="MemoryStream"/> with a visible buffer (one made empty and written to, as the config
/// store's are) is decoded in place, its position moved past what was consumed.
/// </para>
/// </summary>
public sealed class Lz4DecoderStream : Stream
{
    private long nTotalReadBytes;
    private readonly Lz4BlockDecoder decoder = new(strict: false);
    private readonly byte[] onebyte = new byte[1];

    public Lz4DecoderStream() { }

    public Lz4DecoderStream(Stream input, long inputLength) => Reset(input, inputLength);

    /// <summary>The sum of the counts asked of <c>Read</c> since the last reset (asked, not delivered).</summary>
    public long TotalReadBytes => nTotalReadBytes;

    /// <summary>
    /// Starts a new block read from <paramref name="input"/>, taking at most
    /// <paramref name="inputLength"/> bytes of it. The history ring keeps its old bytes.
    /// </summary>
    public void Reset(Stream input, long inputLength)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentOutOfRangeException.ThrowIfNegative(inputLength);
        nTotalReadBytes = 0;
        decoder.Reset(input, inputLength);
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override void Flush() { }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override int ReadByte() => Read(onebyte, 0, 1) == 1 ? onebyte[0] : -1;

    /// <summary>Decodes up to <paramref name="count"/> bytes; fewer only when the input ends, 0 at the end.</summary>
    public override int Read(byte[] buffer, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (count > buffer.Length - offset)
            throw new ArgumentOutOfRangeException(nameof(count), "The count runs past the end of the buffer.");
        if (!decoder.HasInput)
            throw new InvalidOperationException("The LZ4 decoder has no input.");
        nTotalReadBytes += count;
        return decoder.Read(buffer.AsSpan(offset, count), buffer, offset);
    }

    protected override void Dispose(bool disposing)
    {
        decoder.Drop();
        base.Dispose(disposing);
    }
}
