using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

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
/// </summary>
public sealed class Lz4DecoderStream : Stream
{
    private const int DecBufLen = 65536;
    private const int DecBufMask = 65535;
    private const int InBufLen = 128;
    private const int MinMatch = 4;

    // The whole-sequence fast path runs while this much room is left in the caller's buffer.
    private const int FastMinOutput = 64;

    private long nTotalReadBytes;
    private long inputLength;
    private Stream? input;

    // [0, 65536): history ring of decoded bytes; [65536, 65664): the input buffer.
    private readonly byte[] decodeBuffer = new byte[DecBufLen + InBufLen];
    private int decodeBufferPos;
    private int inBufPos = DecBufLen;
    private int inBufEnd = DecBufLen;

    private DecodePhase phase;
    private int litLen;
    private int matLen;
    private int matDst;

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
        this.inputLength = inputLength;
        this.input = input;
        decodeBufferPos = 0;
        inBufPos = inBufEnd = DecBufLen;
        phase = DecodePhase.ReadToken;
        litLen = matLen = matDst = 0;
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
        if (input is null)
            throw new InvalidOperationException("The LZ4 decoder has no input.");
        nTotalReadBytes += count;
        if (count == 0) return 0;

        byte[] db = decodeBuffer;
        int pos = offset;
        int end = offset + count;
        while (true)
        {
            while (phase == DecodePhase.ReadToken && end - pos >= FastMinOutput)
            {
                int taken = inBufPos;
                pos = DecodeWholeSequences(buffer, offset, pos, end);
                if (inBufPos != taken) continue;
                // Nothing taken: top the input buffer up and try again, unless it is full already
                // (then the sequence does not qualify) or the input has ended; either way the
                // state machine takes the next sequence.
                int had = inBufEnd - inBufPos;
                if (had == InBufLen) break;
                Fill(had + 1);
                if (inBufEnd - inBufPos == had) break;
            }
            // Stop as soon as nothing more is wanted, before taking anything further from the
            // input, so that a caller reading exactly a block's size never reads past the block.
            if (pos == end) goto Done;
            switch (phase)
            {
                case DecodePhase.ReadToken:
                {
                    if (inBufPos == inBufEnd && !Fill(1)) goto Done;
                    int token = db[inBufPos++];
                    litLen = token >> 4;
                    matLen = (token & 15) + MinMatch;
                    phase = litLen == 0 ? DecodePhase.ReadOffset
                        : litLen == 15 ? DecodePhase.ReadExLiteralLength
                        : DecodePhase.CopyLiteral;
                    break;
                }
                case DecodePhase.ReadExLiteralLength:
                    if (!ReadLengthExtension(ref litLen)) goto Done;
                    phase = DecodePhase.CopyLiteral;
                    break;
                case DecodePhase.CopyLiteral:
                {
                    int want = end - pos;
                    int n = litLen < want ? litLen : want;
                    int got = CopyLiterals(buffer, pos, n);
                    pos += got;
                    litLen -= got;
                    if (got < n) goto Done;
                    if (litLen == 0) phase = DecodePhase.ReadOffset;
                    break;
                }
                case DecodePhase.ReadOffset:
                {
                    if (inBufEnd - inBufPos < 2 && !Fill(2)) goto Done;
                    matDst = db[inBufPos] | (db[inBufPos + 1] << 8);
                    inBufPos += 2;
                    if (matDst == 0)
                        throw new InvalidDataException("Corrupt LZ4 block: match offset 0.");
                    phase = matLen == 15 + MinMatch ? DecodePhase.ReadExMatchLength : DecodePhase.CopyMatch;
                    break;
                }
                case DecodePhase.ReadExMatchLength:
                    if (!ReadLengthExtension(ref matLen)) goto Done;
                    phase = DecodePhase.CopyMatch;
                    break;
                case DecodePhase.CopyMatch:
                {
                    int want = end - pos;
                    int n = matLen < want ? matLen : want;
                    CopyMatch(buffer, offset, pos, n);
                    pos += n;
                    matLen -= n;
                    if (matLen == 0) phase = DecodePhase.ReadToken;
                    break;
                }
                default:
                    throw new InvalidOperationException("Unknown LZ4 decode phase " + phase);
            }
        }

    Done:
        int produced = pos - offset;
        KeepHistory(buffer, offset, produced);
        return produced;
    }

    protected override void Dispose(bool disposing)
    {
        input = null;
        base.Dispose(disposing);
    }

    /// <summary>
    /// The fast path: decodes complete sequences as long as each sequence's token, literals, offset and
    /// length bytes all lie in the buffer, its output fits before <paramref name="end"/> with 16
    /// bytes to spare, and its match lies within this call's output. A sequence is taken only
    /// whole, so it stops (leaving the phase at <c>ReadToken</c>) before the first one that does
    /// not qualify, and the state machine goes on from there. It makes no calls, so that
    /// everything stays in registers.
    /// <para>
    /// It works on unchecked references, so every access is bounded by hand: input reads stay
    /// below the array's end; output writes stay below <paramref name="end"/>, which <c>Read</c>
    /// has checked against the caller's buffer; match reads lie behind the write position and
    /// after <paramref name="start"/>. Copies move 8 or 16 bytes at a time and may overshoot into
    /// room that is written again later.
    /// </para>
    /// </summary>
    private int DecodeWholeSequences(byte[] dst, int start, int pos, int end)
    {
        byte[] db = decodeBuffer;
        ref byte ib = ref MemoryMarshal.GetArrayDataReference(db);
        ref byte ob = ref MemoryMarshal.GetArrayDataReference(dst);
        int dbLength = db.Length;
        int p = inBufPos;
        int limit = inBufEnd;
        while (limit - p >= 3 && end - pos >= FastMinOutput)
        {
            int token = Unsafe.Add(ref ib, p);
            int q = p + 1;
            int lit = token >> 4;

            // The common sequence: under 15 literals and a match at a distance of 16 or more.
            // One 16-byte move for the literals and two for the match, more only for a longer
            // match (the room check of the loop leaves at least 64 bytes to write into).
            if (lit < 15 && q + lit + 2 <= limit && q + 16 <= dbLength)
            {
                int at = q + lit;
                int dist = ReadOffset16(ref Unsafe.Add(ref ib, at));
                if (dist >= 16 && dist <= pos + lit - start)
                {
                    int next = at + 2;
                    int len = (token & 15) + MinMatch;
                    if ((token & 15) == 15)
                    {
                        if (!ExtendInBuffer(ref ib, ref next, limit, ref len)) goto Leave;
                        if (lit + len + 16 > end - pos) goto Leave;
                    }
                    ref byte lw = ref Unsafe.Add(ref ob, pos);
                    Copy16(ref lw, ref Unsafe.Add(ref ib, q));
                    ref byte mw = ref Unsafe.Add(ref lw, lit);
                    ref byte ms = ref Unsafe.Subtract(ref mw, dist);
                    Copy16(ref mw, ref ms);
                    Copy16(ref Unsafe.Add(ref mw, 16), ref Unsafe.Add(ref ms, 16));
                    for (int i = 32; i < len; i += 16) Copy16(ref Unsafe.Add(ref mw, i), ref Unsafe.Add(ref ms, i));
                    pos += lit + len;
                    p = next;
                    continue;
                }
            }

            if (lit == 15 && !ExtendInBuffer(ref ib, ref q, limit, ref lit)) goto Leave;
            // Literals and the two offset bytes must be in the buffer (at most 128 bytes, so no
            // length here can overflow).
            if (q + lit + 2 > limit) break;
            int r = q + lit;
            int d = ReadOffset16(ref Unsafe.Add(ref ib, r));
            r += 2;
            int ml = (token & 15) + MinMatch;
            if ((token & 15) == 15 && !ExtendInBuffer(ref ib, ref r, limit, ref ml)) goto Leave;
            if (d == 0 || d > pos + lit - start || lit + ml + 16 > end - pos) break;

            // The first 16 bytes of literals and of the match move unconditionally (most are
            // shorter); only longer runs loop.
            ref byte w = ref Unsafe.Add(ref ob, pos);
            ref byte from = ref Unsafe.Add(ref ib, q);
            if (q + lit + 16 <= dbLength)
            {
                Copy16(ref w, ref from);
                for (int i = 16; i < lit; i += 16) Copy16(ref Unsafe.Add(ref w, i), ref Unsafe.Add(ref from, i));
            }
            else
            {
                for (int i = 0; i < lit; i++) Unsafe.Add(ref w, i) = Unsafe.Add(ref from, i);
            }
            pos += lit;
            p = r;

            w = ref Unsafe.Add(ref ob, pos);
            ref byte src = ref Unsafe.Subtract(ref w, d);
            if (d >= 16)
            {
                // At a distance of at least the chunk size a chunk never reads what it writes.
                Copy16(ref w, ref src);
                for (int i = 16; i < ml; i += 16) Copy16(ref Unsafe.Add(ref w, i), ref Unsafe.Add(ref src, i));
            }
            else if (d >= 8)
            {
                for (int i = 0; i < ml; i += 8)
                    Unsafe.WriteUnaligned(ref Unsafe.Add(ref w, i), Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref src, i)));
            }
            else
            {
                // Short distances repeat a pattern: byte by byte reads what was just written.
                for (int i = 0; i < ml; i++) Unsafe.Add(ref w, i) = Unsafe.Add(ref src, i);
            }
            pos += ml;
        }

    Leave:
        inBufPos = p;
        return pos;
    }

    /// <summary>
    /// Adds the length extension bytes at <paramref name="at"/> to <paramref name="length"/>;
    /// false, with nothing to keep, when they run past <paramref name="limit"/>. Within the
    /// 128-byte input buffer the sum cannot overflow.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool ExtendInBuffer(ref byte ib, ref int at, int limit, ref int length)
    {
        int b;
        do
        {
            if (at >= limit) return false;
            b = Unsafe.Add(ref ib, at++);
            length += b;
        } while (b == 255);
        return true;
    }

    /// <summary>A match offset: two bytes, little-endian.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int ReadOffset16(ref byte at)
    {
        ushort v = Unsafe.ReadUnaligned<ushort>(ref at);
        return BitConverter.IsLittleEndian ? v : System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(v);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Copy16(ref byte to, ref byte from) =>
        Unsafe.WriteUnaligned(ref to, Unsafe.ReadUnaligned<Vector128<byte>>(ref from));

    /// <summary>Adds extension bytes to a length until one is not 255; false when the input ends first.</summary>
    private bool ReadLengthExtension(ref int length)
    {
        byte[] db = decodeBuffer;
        while (true)
        {
            if (inBufPos == inBufEnd && !Fill(1)) return false;
            int b = db[inBufPos++];
            // A block is at most 2 GiB, so a longer run cannot be real data; failing here also
            // keeps the count from wrapping round to a negative length.
            if (length > int.MaxValue - 255)
                throw new InvalidDataException("Corrupt LZ4 block: length out of range.");
            length += b;
            if (b != 255) return true;
        }
    }

    /// <summary>
    /// Copies up to <paramref name="n"/> literal bytes to the output: what the input buffer holds,
    /// then either one refill (short rest) or a read straight into the output (long rest).
    /// Returns fewer than asked only when the input ends.
    /// </summary>
    private int CopyLiterals(byte[] dst, int pos, int n)
    {
        int copied = 0;
        while (copied < n)
        {
            int avail = inBufEnd - inBufPos;
            if (avail > 0)
            {
                int k = avail < n - copied ? avail : n - copied;
                Buffer.BlockCopy(decodeBuffer, inBufPos, dst, pos + copied, k);
                inBufPos += k;
                copied += k;
                continue;
            }
            int rest = n - copied;
            if (rest < InBufLen)
            {
                if (!Fill(1)) break;
            }
            else
            {
                int k = ReadInput(dst, pos + copied, rest);
                if (k == 0) break;
                copied += k;
            }
        }
        return copied;
    }

    /// <summary>
    /// Copies <paramref name="n"/> match bytes to <paramref name="pos"/>. Bytes lying before this
    /// call's output (which starts at <paramref name="start"/>) come from the history ring, the
    /// others from the output itself; an overlapping match repeats its pattern.
    /// </summary>
    private void CopyMatch(byte[] dst, int start, int pos, int n)
    {
        int d = matDst;
        int fromRing = d - (pos - start);
        if (fromRing > 0)
        {
            int k = fromRing < n ? fromRing : n;
            int rp = (decodeBufferPos - fromRing) & DecBufMask;
            int first = DecBufLen - rp;
            if (first >= k)
            {
                Buffer.BlockCopy(decodeBuffer, rp, dst, pos, k);
            }
            else
            {
                Buffer.BlockCopy(decodeBuffer, rp, dst, pos, first);
                Buffer.BlockCopy(decodeBuffer, 0, dst, pos + first, k - first);
            }
            pos += k;
            n -= k;
            if (n == 0) return;
        }

        int src = pos - d;
        if (d >= n)
        {
            CopySmall(dst, src, pos, n);
        }
        else if (d == 1)
        {
            dst.AsSpan(pos, n).Fill(dst[src]);
        }
        else
        {
            // [src, pos) repeats with period d; copying all of it doubles it and keeps the period.
            while (n > 0)
            {
                int k = pos - src;
                if (k > n) k = n;
                Buffer.BlockCopy(dst, src, dst, pos, k);
                pos += k;
                n -= k;
            }
        }
    }

    /// <summary>Non-overlapping copy within one array, cheap for the short runs most matches are.</summary>
    private static void CopySmall(byte[] a, int src, int dst, int n)
    {
        if (n <= 16)
        {
            for (int i = 0; i < n; i++) a[dst + i] = a[src + i];
        }
        else
        {
            Buffer.BlockCopy(a, src, a, dst, n);
        }
    }

    /// <summary>Stores this call's output as the newest history.</summary>
    private void KeepHistory(byte[] buffer, int offset, int produced)
    {
        if (produced >= DecBufLen)
        {
            Buffer.BlockCopy(buffer, offset + produced - DecBufLen, decodeBuffer, 0, DecBufLen);
            decodeBufferPos = 0;
        }
        else if (produced > 0)
        {
            int first = DecBufLen - decodeBufferPos;
            if (first >= produced)
            {
                Buffer.BlockCopy(buffer, offset, decodeBuffer, decodeBufferPos, produced);
            }
            else
            {
                Buffer.BlockCopy(buffer, offset, decodeBuffer, decodeBufferPos, first);
                Buffer.BlockCopy(buffer, offset + first, decodeBuffer, 0, produced - first);
            }
            decodeBufferPos = (decodeBufferPos + produced) & DecBufMask;
        }
    }

    /// <summary>
    /// Makes the input buffer hold at least <paramref name="need"/> unread bytes, keeping the ones
    /// it still has; false when the input ends first.
    /// </summary>
    private bool Fill(int need)
    {
        int have = inBufEnd - inBufPos;
        if (have > 0 && inBufPos != DecBufLen)
            Buffer.BlockCopy(decodeBuffer, inBufPos, decodeBuffer, DecBufLen, have);
        inBufPos = DecBufLen;
        inBufEnd = DecBufLen + have;
        while (inBufEnd - inBufPos < need)
        {
            int n = ReadInput(decodeBuffer, inBufEnd, DecBufLen + InBufLen - inBufEnd);
            if (n == 0) return false;
            inBufEnd += n;
        }
        return true;
    }

    /// <summary>One read of at most <paramref name="count"/> bytes, within what is left of the input.</summary>
    private int ReadInput(byte[] dst, int offset, int count)
    {
        if (inputLength < count) count = (int)inputLength;
        if (count <= 0) return 0;
        int n = input!.Read(dst, offset, count);
        if ((uint)n > (uint)count)
            throw new IOException("The LZ4 input stream returned an invalid byte count.");
        inputLength -= n;
        return n;
    }
}
