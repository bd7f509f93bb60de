using Zuq.Shared;

namespace drosk;

/// <summary>
/// A read-only, forward-only stream that decodes one LZ4 block from an input stream. Decoding is a small
/// state machine over a 64 KiB history window, so it can stop after any byte and resume on the next read.
/// A block that ends inside a sequence, or a match that reaches before the start of the data, is an error.
/// A <see cref="MemoryStream"/> with a visible buffer is decoded in place, its position moved past what
/// was consumed; any other input is read through a 128-byte buffer.
/// </summary>
public sealed class Lz4DecoderStream : Stream
{
    public const int DecBufLen = Lz4BlockDecoder.HistoryLength;
    public const int DecBufMask = DecBufLen - 1;
    public const int InBufLen = Lz4BlockDecoder.InputBufferLength;

    private readonly Lz4BlockDecoder decoder = new(strict: true);

    public Lz4DecoderStream()
    {
    }

    public Lz4DecoderStream(Stream input, long inputLength = -1)
    {
        Reset(input, inputLength);
    }

    /// <summary>Starts over on a new input; <paramref name="inputLength"/> caps the bytes taken from it (-1: no cap).</summary>
    public void Reset(Stream input, long inputLength = -1) =>
        decoder.Reset(input, inputLength < 0 ? long.MaxValue : inputLength);

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override int Read(byte[] buffer, int offset, int count)
    {
        ValidateBufferArguments(buffer, offset, count);
        return decoder.Read(buffer.AsSpan(offset, count), buffer, offset);
    }

    public override int Read(Span<byte> dst) => decoder.Read(dst, null, 0);
}
