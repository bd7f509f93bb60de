namespace drosk;

/// <summary>
/// A read-only, forward-only stream that decodes one LZ4 block from an input stream. Decoding is a small
/// state machine over a 64 KiB history window, so it can stop after any byte and resume on the next read.
/// A block that ends inside a sequence, or a match that reaches before the start of the data, is an error.
/// </summary>
public sealed class Lz4DecoderStream : Stream
{
    public const int DecBufLen = 0x10000;
    public const int DecBufMask = 0xFFFF;
    public const int InBufLen = 128;

    private enum DecodePhase
    {
        ReadToken = 0,
        ReadExLiteralLength = 1,
        CopyLiteral = 2,
        ReadOffset = 3,
        ReadExMatchLength = 4,
        CopyMatch = 5,
    }

    private Stream? input;
    private long inputLength = -1;
    private long inputBytesRead;
    private readonly byte[] inBuf = new byte[InBufLen];
    private int inBufPos;
    private int inBufEnd;

    private readonly byte[] decBuf = new byte[DecBufLen];
    private long decoded;
    private long handedOut;

    private DecodePhase phase;
    private int litLen;
    private int matchLen;
    private int offset;
    private int offsetBytes;
    private bool finished;

    public Lz4DecoderStream()
    {
    }

    public Lz4DecoderStream(Stream input, long inputLength = -1)
    {
        Reset(input, inputLength);
    }

    /// <summary>Starts over on a new input; <paramref name="inputLength"/> caps the bytes taken from it (-1: no cap).</summary>
    public void Reset(Stream input, long inputLength = -1)
    {
        this.input = input;
        this.inputLength = inputLength;
        inputBytesRead = 0;
        inBufPos = inBufEnd = 0;
        decoded = handedOut = 0;
        phase = DecodePhase.ReadToken;
        litLen = matchLen = offset = offsetBytes = 0;
        finished = false;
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

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override int Read(byte[] buffer, int offset, int count)
    {
        ValidateBufferArguments(buffer, offset, count);
        return Read(buffer.AsSpan(offset, count));
    }

    public override int Read(Span<byte> dst)
    {
        int copied = 0;
        while (copied < dst.Length)
        {
            long pending = decoded - handedOut;
            if (pending == 0)
            {
                if (finished)
                    break;
                Decode();
                continue;
            }
            int n = (int)Math.Min(pending, dst.Length - copied);
            int from = (int)(handedOut & DecBufMask);
            int first = Math.Min(n, DecBufLen - from);
            decBuf.AsSpan(from, first).CopyTo(dst.Slice(copied));
            if (first < n)
                decBuf.AsSpan(0, n - first).CopyTo(dst.Slice(copied + first));
            copied += n;
            handedOut += n;
        }
        return copied;
    }

    private int NextInputByte()
    {
        if (inBufPos == inBufEnd && !Refill())
            return -1;
        return inBuf[inBufPos++];
    }

    private bool Refill()
    {
        if (input == null)
            return false;
        int want = InBufLen;
        if (inputLength >= 0)
            want = (int)Math.Min(want, inputLength - inputBytesRead);
        if (want <= 0)
            return false;
        int n = input.Read(inBuf, 0, want);
        inputBytesRead += n;
        inBufPos = 0;
        inBufEnd = n;
        return n > 0;
    }

    private static InvalidDataException Truncated() => new("LZ4 block is truncated");

    // Runs the state machine until the window holds no more room for undelivered bytes or the block ends.
    private void Decode()
    {
        while (!finished)
        {
            int room = DecBufLen - (int)(decoded - handedOut);
            if (room == 0)
                return;
            int b;
            switch (phase)
            {
                case DecodePhase.ReadToken:
                    b = NextInputByte();
                    if (b < 0)
                    {
                        finished = true;
                        return;
                    }
                    litLen = b >> 4;
                    matchLen = b & 0x0F;
                    phase = litLen == 15 ? DecodePhase.ReadExLiteralLength : DecodePhase.CopyLiteral;
                    break;
                case DecodePhase.ReadExLiteralLength:
                    b = NextInputByte();
                    if (b < 0)
                        throw Truncated();
                    litLen = AddLength(litLen, b);
                    if (b != 255)
                        phase = DecodePhase.CopyLiteral;
                    break;
                case DecodePhase.CopyLiteral:
                    while (litLen > 0 && room > 0)
                    {
                        if (inBufPos == inBufEnd && !Refill())
                            throw Truncated();
                        int at = (int)(decoded & DecBufMask);
                        int n = Math.Min(Math.Min(litLen, room), Math.Min(inBufEnd - inBufPos, DecBufLen - at));
                        Buffer.BlockCopy(inBuf, inBufPos, decBuf, at, n);
                        inBufPos += n;
                        decoded += n;
                        litLen -= n;
                        room -= n;
                    }
                    if (litLen == 0)
                    {
                        phase = DecodePhase.ReadOffset;
                        offset = 0;
                        offsetBytes = 0;
                    }
                    break;
                case DecodePhase.ReadOffset:
                    b = NextInputByte();
                    if (b < 0)
                    {
                        // The last sequence of a block carries literals only.
                        if (offsetBytes != 0)
                            throw Truncated();
                        finished = true;
                        return;
                    }
                    offset |= b << (8 * offsetBytes);
                    if (++offsetBytes == 2)
                    {
                        if (offset == 0 || offset > decoded)
                            throw new InvalidDataException("LZ4 match offset " + offset + " is out of range");
                        phase = matchLen == 15 ? DecodePhase.ReadExMatchLength : DecodePhase.CopyMatch;
                        matchLen += 4;
                    }
                    break;
                case DecodePhase.ReadExMatchLength:
                    b = NextInputByte();
                    if (b < 0)
                        throw Truncated();
                    matchLen = AddLength(matchLen, b);
                    if (b != 255)
                        phase = DecodePhase.CopyMatch;
                    break;
                case DecodePhase.CopyMatch:
                    while (matchLen > 0 && room > 0)
                    {
                        int to = (int)(decoded & DecBufMask);
                        int from = (int)((decoded - offset) & DecBufMask);
                        int n = Math.Min(Math.Min(matchLen, room), Math.Min(DecBufLen - to, DecBufLen - from));
                        if (offset == 1)
                        {
                            decBuf.AsSpan(to, n).Fill(decBuf[from]);
                        }
                        else
                        {
                            // At most one offset's worth at a time, so source and destination never overlap.
                            n = Math.Min(n, offset);
                            Buffer.BlockCopy(decBuf, from, decBuf, to, n);
                        }
                        decoded += n;
                        matchLen -= n;
                        room -= n;
                    }
                    if (matchLen == 0)
                        phase = DecodePhase.ReadToken;
                    break;
            }
        }
    }

    private static int AddLength(int len, int b)
    {
        if (len > int.MaxValue - 255)
            throw new InvalidDataException("LZ4 sequence length is too large");
        return len + b;
    }
}
