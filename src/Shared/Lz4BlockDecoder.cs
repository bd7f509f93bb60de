using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Zuq.Shared;

/// <summary>
/// Decodes LZ4 block-format data (sequences of a token, literal-length extension bytes, literals, a
/// 2-byte little-endian match offset and match-length extension bytes; no frame, no checksums) as a
/// resumable state machine: a <see cref="Read"/> of any size stops wherever its output is full and
/// the next one carries on, with the last 64 KiB of output kept in a history ring for matches that
/// reach back across calls. It sits behind both public decoder streams (the foundation's and the
/// script runtime's; the file is compiled into both), which differ only in how strictly they take
/// a damaged block (<see cref="Lz4BlockDecoder(bool)"/>).
/// <para>
/// Input: any stream is read through a 128-byte buffer, refilled when empty with one read of at most
/// what the input length allows; a long literal run is read straight into the output. A stream whose
/// exact type is <see cref="MemoryStream"/> and whose buffer is visible is decoded in place instead:
/// each call works on the stream's bytes from its position and moves the position past what it
/// consumed, which leaves the stream where reading would have, less the bytes a buffer reads ahead.
/// </para>
/// <para>
/// Speed: complete sequences that lie wholly in the input at hand and fit in the output with room to
/// spare are decoded by <c>DecodeWholeSequences</c>, which moves 8 or 16 bytes at a time on raw
/// pointers; everything else (a sequence split by the input or the output, the end of a block, a
/// damaged sequence) goes through the state machine one field at a time. Decoding in place is what
/// lets the fast path see whole sequences of a long block: the 128-byte buffer hands it a few at a
/// time.
/// </para>
/// <para>
/// Hostile input: decoding never reads or writes outside its buffers; a length's extension bytes
/// cannot wrap it round; a zero offset fails (as does, when strict, an offset before the first byte
/// of the block); a stream that reports more bytes than it was asked for fails.
/// </para>
/// </summary>
internal sealed class Lz4BlockDecoder
{
    public const int HistoryLength = 65536;
    private const int HistoryMask = HistoryLength - 1;
    public const int InputBufferLength = 128;
    private const int MinMatch = 4;

    // The whole-sequence fast path runs while this much room is left in the output.
    private const int FastMinOutput = 64;

    // No length the fast path takes comes near overflowing when added to another.
    private const int FastMaxLength = int.MaxValue / 4;

    private enum Phase
    {
        ReadToken,
        ReadExLiteralLength,
        CopyLiteral,
        ReadOffset,
        ReadExMatchLength,
        CopyMatch,
    }

    /// <summary>
    /// Strict: a block that ends inside a sequence, and a match that reaches before the block's first
    /// byte, are errors, and the decoder finishes at the block's end. Otherwise a block that ends
    /// early ends a read with the bytes decoded so far, and a match may read whatever the ring holds.
    /// </summary>
    private readonly bool strict;

    // [0, 65536): the history ring; [65536, 65664): the input buffer, which also gives a copy out
    // of the ring's end its 16 bytes of room to read past.
    private readonly byte[] ring = new byte[HistoryLength + InputBufferLength];
    private int ringPos;

    private Stream? input;
    // The input when it is decoded in place.
    private MemoryStream? inPlace;
    private long inputLength;

    // The unread input at hand: in the input buffer, or in the memory stream's own buffer.
    private byte[] inArr;
    private int inPos;
    private int inEnd;

    private Phase phase;
    private int litLen;
    private int matLen;
    private int matDst;
    // Bytes decoded since the reset.
    private long decoded;
    private bool finished;

    public Lz4BlockDecoder(bool strict)
    {
        this.strict = strict;
        inArr = ring;
        inPos = inEnd = HistoryLength;
    }

    public bool HasInput => input is not null;

    /// <summary>
    /// Starts a new block from <paramref name="input"/>, taking at most <paramref name="inputLength"/>
    /// bytes of it. The history ring keeps its old bytes.
    /// </summary>
    public void Reset(Stream? input, long inputLength)
    {
        this.input = input;
        this.inputLength = inputLength;
        inPlace = input is not null && input.GetType() == typeof(MemoryStream) && ((MemoryStream)input).TryGetBuffer(out _)
            ? (MemoryStream)input
            : null;
        inArr = ring;
        inPos = inEnd = HistoryLength;
        ringPos = 0;
        phase = Phase.ReadToken;
        litLen = matLen = matDst = 0;
        decoded = 0;
        finished = false;
    }

    /// <summary>Forgets the input.</summary>
    public void Drop()
    {
        input = null;
        inPlace = null;
    }

    /// <summary>
    /// Decodes into <paramref name="dst"/>; fewer bytes than it holds only when the input ends, 0 at
    /// the end. <paramref name="array"/>, when given, is the array that <paramref name="dst"/> starts
    /// in at <paramref name="arrayOffset"/>, so that input reads straight into the output use it.
    /// </summary>
    public int Read(Span<byte> dst, byte[]? array, int arrayOffset)
    {
        if (dst.IsEmpty || finished || input is null) return 0;
        if (inPlace is null) return Decode(dst, array, arrayOffset);

        // Take the stream's bytes from its position, as they stand now, and move the position past
        // what was consumed, also when decoding fails.
        inPlace.TryGetBuffer(out var bytes);
        long at = inPlace.Position;
        int from = bytes.Offset + (int)Math.Min(at, bytes.Count);
        long available = Math.Min(Math.Max(bytes.Count - at, 0), inputLength);
        inArr = bytes.Array!;
        inPos = from;
        inEnd = from + (int)available;
        try
        {
            return Decode(dst, array, arrayOffset);
        }
        finally
        {
            int consumed = inPos - from;
            inputLength -= consumed;
            inPlace.Position = at + consumed;
            inArr = ring;
            inPos = inEnd = HistoryLength;
        }
    }

    private int Decode(Span<byte> dst, byte[]? array, int arrayOffset)
    {
        byte[] ib = inArr;
        int pos = 0;
        int end = dst.Length;
        // How far before this call's output a match may reach.
        int history = strict ? (int)Math.Min(decoded, HistoryLength) : HistoryLength;
        while (true)
        {
            while (phase == Phase.ReadToken && end - pos >= FastMinOutput)
            {
                int taken = inPos;
                pos = DecodeWholeSequences(dst, pos, history);
                if (inPos != taken) continue;
                // Nothing taken: top the input buffer up and try again, unless the input at hand is
                // all there is (in place, or a full buffer: then the sequence does not qualify) or the
                // input has ended; either way the state machine takes the next sequence.
                int had = inEnd - inPos;
                if (inPlace is not null || had == InputBufferLength) break;
                Fill(had + 1);
                if (inEnd - inPos == had) break;
            }
            // Stop as soon as nothing more is wanted, before taking anything further from the
            // input, so that a caller reading exactly a block's size never reads past the block.
            if (pos == end) goto Done;
            switch (phase)
            {
                case Phase.ReadToken:
                {
                    if (inPos == inEnd && !Fill(1))
                    {
                        finished = strict;
                        goto Done;
                    }
                    int token = ib[inPos++];
                    litLen = token >> 4;
                    matLen = (token & 15) + MinMatch;
                    phase = litLen == 0 ? Phase.ReadOffset
                        : litLen == 15 ? Phase.ReadExLiteralLength
                        : Phase.CopyLiteral;
                    break;
                }
                case Phase.ReadExLiteralLength:
                    if (!ReadLengthExtension(ref litLen)) goto Stopped;
                    phase = Phase.CopyLiteral;
                    break;
                case Phase.CopyLiteral:
                {
                    int want = end - pos;
                    int n = litLen < want ? litLen : want;
                    int got = CopyLiterals(dst, array, arrayOffset, pos, n);
                    pos += got;
                    litLen -= got;
                    if (got < n) goto Stopped;
                    if (litLen == 0) phase = Phase.ReadOffset;
                    break;
                }
                case Phase.ReadOffset:
                {
                    if (inEnd - inPos < 2 && !Fill(2))
                    {
                        // The last sequence of a block holds literals only and ends here; half an
                        // offset is a block cut short.
                        if (strict && inEnd != inPos) throw Truncated();
                        finished = strict;
                        goto Done;
                    }
                    matDst = ib[inPos] | (ib[inPos + 1] << 8);
                    inPos += 2;
                    if (matDst == 0 || (strict && matDst > decoded + pos)) throw BadOffset(matDst);
                    phase = matLen == 15 + MinMatch ? Phase.ReadExMatchLength : Phase.CopyMatch;
                    break;
                }
                case Phase.ReadExMatchLength:
                    if (!ReadLengthExtension(ref matLen)) goto Stopped;
                    phase = Phase.CopyMatch;
                    break;
                case Phase.CopyMatch:
                {
                    int want = end - pos;
                    int n = matLen < want ? matLen : want;
                    CopyMatch(dst, pos, matDst, n);
                    pos += n;
                    matLen -= n;
                    if (matLen == 0) phase = Phase.ReadToken;
                    break;
                }
            }
        }

    Stopped:
        // The input ended inside a sequence.
        if (strict) throw Truncated();
    Done:
        KeepHistory(dst[..pos]);
        decoded += pos;
        return pos;
    }

    private InvalidDataException Truncated() => new("LZ4 block is truncated");

    private InvalidDataException BadOffset(int offset) => strict
        ? new InvalidDataException("LZ4 match offset " + offset + " is out of range")
        : new InvalidDataException("Corrupt LZ4 block: match offset 0.");

    private InvalidDataException TooLong() => strict
        ? new InvalidDataException("LZ4 sequence length is too large")
        : new InvalidDataException("Corrupt LZ4 block: length out of range.");

    /// <summary>
    /// The fast path: decodes complete sequences from the input at hand into <paramref name="dst"/>
    /// from <paramref name="pos"/>, as <see cref="DecodeWholeSequences(ref byte*, byte*, byte*, byte*, byte*, byte*, byte*, int, int)"/>
    /// describes, and gives the new output position.
    /// </summary>
    private unsafe int DecodeWholeSequences(Span<byte> dst, int pos, int history)
    {
        byte[] inBytes = inArr;
        fixed (byte* inBase = inBytes)
        fixed (byte* outBase = dst)
        fixed (byte* ringBase = ring)
        {
            byte* ip = inBase + inPos;
            byte* op = DecodeWholeSequences(ref ip, inBase + inEnd, inBase + inBytes.Length - 16,
                outBase + pos, outBase, outBase + dst.Length, ringBase, ringPos, history);
            inPos = (int)(ip - inBase);
            return (int)(op - outBase);
        }
    }

    /// <summary>
    /// Decodes complete sequences as long as each sequence's token, literals, offset and length
    /// bytes all lie before <paramref name="inLimit"/>, its output fits before
    /// <paramref name="outEnd"/> with 16 bytes to spare, and its match reaches no further back than
    /// <paramref name="history"/> bytes before <paramref name="outBase"/>, where this call's output
    /// starts. A sequence is taken only whole, so it stops (leaving the phase at <c>ReadToken</c>)
    /// before the first one that does not qualify, and the state machine goes on from there.
    /// <para>
    /// It works on raw pointers into buffers its caller has pinned (a static method with nothing
    /// pinned of its own, which leaves the registers to the loop), so every access is bounded by
    /// hand: input reads stay below <paramref name="inCopyLimit"/> + 16 (the input array's end);
    /// output writes stay below <paramref name="outEnd"/>; match reads lie behind the write position
    /// and at or after <paramref name="outBase"/>, or inside the ring's array (the ring and the
    /// input buffer behind it) when they reach back into it. Copies move 8 or 16 bytes at a time and
    /// may overshoot into room that is written again later.
    /// </para>
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static unsafe byte* DecodeWholeSequences(ref byte* input, byte* inLimit, byte* inCopyLimit,
        byte* op, byte* outBase, byte* outEnd, byte* ring, int ringPos, int history)
    {
        byte* ip = input;
        // A token here has 16 bytes after it at hand, enough for any literals under 15 and the
        // offset (and inside the array, for a 16-byte move of the literals).
        byte* inShortLimit = inLimit - 17;
        byte* outFastLimit = outEnd - FastMinOutput;
        while (op <= outFastLimit && ip < inLimit)
        {
            uint token = *ip;
            byte* q = ip + 1;
            nuint lit = token >> 4;

            // The common sequence: under 15 literals and a match at a distance of 8 or more within
            // this call's output. One 16-byte move for the literals and three 8-byte moves for a
            // match of up to 18 bytes (the room check of the loop leaves at least 64 bytes to write
            // into). The literals' move may write past them: a match at a distance of 8 or more
            // reads nothing there before writing it.
            if (lit < 15 && ip <= inShortLimit)
            {
                byte* at = q + lit;
                nuint dist = ReadOffset16(at);
                byte* mw = op + lit;
                byte* ms = mw - dist;
                if (dist >= 8 && ms >= outBase)
                {
                    if ((token & 15) != 15)
                    {
                        Copy16(op, q);
                        Copy8(mw, ms);
                        Copy8(mw + 8, ms + 8);
                        Copy8(mw + 16, ms + 16);
                        op = mw + (token & 15) + MinMatch;
                        ip = at + 2;
                        continue;
                    }
                    byte* next = at + 2;
                    int len = 15 + MinMatch;
                    // Not taken: the state machine does this sequence again from its token.
                    if (!Extend(ref next, inLimit, ref len) || (long)lit + len + 16 > outEnd - op) break;
                    Copy16(op, q);
                    if (dist >= 16)
                    {
                        for (int i = 0; i < len; i += 16) Copy16(mw + i, ms + i);
                    }
                    else
                    {
                        for (int i = 0; i < len; i += 8) Copy8(mw + i, ms + i);
                    }
                    op = mw + len;
                    ip = next;
                    continue;
                }
            }

            int litLength = (int)lit;
            if (litLength == 15 && !Extend(ref q, inLimit, ref litLength)) break;
            // Literals and the two offset bytes must be at hand.
            if (litLength > inLimit - q - 2) break;
            byte* r = q + litLength;
            int d = (int)ReadOffset16(r);
            r += 2;
            int ml = (int)(token & 15) + MinMatch;
            if ((token & 15) == 15 && !Extend(ref r, inLimit, ref ml)) break;
            if (d == 0 || (long)litLength + ml + 16 > outEnd - op || d - history > op + litLength - outBase) break;

            // The first 16 bytes of literals move unconditionally (most runs are shorter); only
            // longer runs loop.
            if (q + litLength <= inCopyLimit)
            {
                Copy16(op, q);
                for (int i = 16; i < litLength; i += 16) Copy16(op + i, q + i);
            }
            else
            {
                Buffer.MemoryCopy(q, op, litLength, litLength);
            }
            op += litLength;
            ip = r;

            byte* src = op - d;
            if (src < outBase)
            {
                // Reaching back before this call's output, into the ring: a match that lies in the
                // ring without wrapping moves 16 bytes at a time (reading at most 15 bytes past the
                // ring, inside the array that holds it).
                int fromRing = (int)(outBase - src);
                int rp = (ringPos - fromRing) & HistoryMask;
                if (fromRing >= ml && rp + ml <= HistoryLength)
                {
                    for (int i = 0; i < ml; i += 16) Copy16(op + i, ring + rp + i);
                }
                else
                {
                    CopyAcrossRing(op, ring, rp, fromRing, d, ml);
                }
            }
            else if (d >= 16)
            {
                // At a distance of at least the chunk size a chunk never reads what it writes.
                for (int i = 0; i < ml; i += 16) Copy16(op + i, src + i);
            }
            else if (d >= 8)
            {
                for (int i = 0; i < ml; i += 8) Copy8(op + i, src + i);
            }
            else
            {
                // A short distance repeats a pattern: its first 8 bytes one at a time, then 8 at a
                // time from the nearest multiple of the distance that is at least 8 back.
                for (int i = 0; i < 8; i++) op[i] = src[i];
                int back = PatternStep(d);
                for (int i = 8; i < ml; i += 8) Copy8(op + i, op + i - back);
            }
            op += ml;
        }

        input = ip;
        return op;
    }

    /// <summary>
    /// A match at <paramref name="op"/> whose first <paramref name="fromRing"/> bytes lie in the
    /// ring from <paramref name="rp"/>, wrapping round its end or running on into this call's
    /// output: moved piece by piece.
    /// </summary>
    private static unsafe void CopyAcrossRing(byte* op, byte* ring, int rp, int fromRing, int d, int ml)
    {
        int k = Math.Min(fromRing, ml);
        int first = Math.Min(HistoryLength - rp, k);
        Buffer.MemoryCopy(ring + rp, op, first, first);
        Buffer.MemoryCopy(ring, op + first, k - first, k - first);
        // The rest repeats from the start of this call's output; one byte at a time, as it may
        // read what it writes.
        for (int i = k; i < ml; i++) op[i] = op[i - d];
    }

    /// <summary>The smallest multiple of the distance (1 to 7) that is at least 8.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int PatternStep(int d) => PatternSteps[d];

    private static ReadOnlySpan<byte> PatternSteps => [0, 8, 8, 9, 8, 10, 12, 14];

    /// <summary>
    /// Adds the length extension bytes at <paramref name="at"/> to <paramref name="length"/>;
    /// false, with nothing to keep, when they run past <paramref name="limit"/> or make a length
    /// no output of the fast path can hold.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe bool Extend(ref byte* at, byte* limit, ref int length)
    {
        int b;
        do
        {
            if (at >= limit) return false;
            b = *at++;
            length += b;
            if (length > FastMaxLength) return false;
        } while (b == 255);
        return true;
    }

    /// <summary>A match offset: two bytes, little-endian.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe nuint ReadOffset16(byte* at)
    {
        ushort v = Unsafe.ReadUnaligned<ushort>(at);
        return BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void Copy16(byte* to, byte* from) =>
        Unsafe.WriteUnaligned(to, Unsafe.ReadUnaligned<Vector128<byte>>(from));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void Copy8(byte* to, byte* from) =>
        Unsafe.WriteUnaligned(to, Unsafe.ReadUnaligned<ulong>(from));

    /// <summary>Adds extension bytes to a length until one is not 255; false when the input ends first.</summary>
    private bool ReadLengthExtension(ref int length)
    {
        while (true)
        {
            if (inPos == inEnd && !Fill(1)) return false;
            int b = inArr[inPos++];
            // A block is at most 2 GiB, so a longer run cannot be real data; failing here also
            // keeps the count from wrapping round to a negative length.
            if (length > int.MaxValue - 255) throw TooLong();
            length += b;
            if (b != 255) return true;
        }
    }

    /// <summary>
    /// Copies up to <paramref name="n"/> literal bytes to the output at <paramref name="pos"/>: what
    /// the input at hand holds, then (buffered input) either one refill for a short rest or a read
    /// straight into the output for a long one. Fewer than asked only when the input ends.
    /// </summary>
    private int CopyLiterals(Span<byte> dst, byte[]? array, int arrayOffset, int pos, int n)
    {
        int copied = 0;
        while (copied < n)
        {
            int avail = inEnd - inPos;
            if (avail > 0)
            {
                int k = avail < n - copied ? avail : n - copied;
                inArr.AsSpan(inPos, k).CopyTo(dst[(pos + copied)..]);
                inPos += k;
                copied += k;
                continue;
            }
            if (inPlace is not null) break;
            int rest = n - copied;
            if (rest < InputBufferLength)
            {
                if (!Fill(1)) break;
            }
            else
            {
                int at = pos + copied;
                int k = array is null ? ReadInput(dst.Slice(at, rest)) : ReadInput(array, arrayOffset + at, rest);
                if (k == 0) break;
                copied += k;
            }
        }
        return copied;
    }

    /// <summary>
    /// Copies <paramref name="n"/> match bytes at distance <paramref name="d"/> to
    /// <paramref name="pos"/>. Bytes lying before the output come from the history ring, the others
    /// from the output itself; an overlapping match repeats its pattern.
    /// </summary>
    private void CopyMatch(Span<byte> dst, int pos, int d, int n)
    {
        int fromRing = d - pos;
        if (fromRing > 0)
        {
            int k = fromRing < n ? fromRing : n;
            int rp = (ringPos - fromRing) & HistoryMask;
            int first = HistoryLength - rp;
            if (first >= k)
            {
                ring.AsSpan(rp, k).CopyTo(dst[pos..]);
            }
            else
            {
                ring.AsSpan(rp, first).CopyTo(dst[pos..]);
                ring.AsSpan(0, k - first).CopyTo(dst[(pos + first)..]);
            }
            pos += k;
            n -= k;
            if (n == 0) return;
        }

        int src = pos - d;
        if (d >= n)
        {
            dst.Slice(src, n).CopyTo(dst[pos..]);
        }
        else if (d == 1)
        {
            dst.Slice(pos, n).Fill(dst[src]);
        }
        else
        {
            // [src, pos) repeats with period d; copying all of it doubles it and keeps the period.
            while (n > 0)
            {
                int k = pos - src;
                if (k > n) k = n;
                dst.Slice(src, k).CopyTo(dst[pos..]);
                pos += k;
                n -= k;
            }
        }
    }

    /// <summary>Stores this call's output as the newest history.</summary>
    private void KeepHistory(ReadOnlySpan<byte> output)
    {
        int produced = output.Length;
        if (produced >= HistoryLength)
        {
            output[^HistoryLength..].CopyTo(ring);
            ringPos = 0;
        }
        else if (produced > 0)
        {
            int first = HistoryLength - ringPos;
            if (first >= produced)
            {
                output.CopyTo(ring.AsSpan(ringPos));
            }
            else
            {
                output[..first].CopyTo(ring.AsSpan(ringPos));
                output[first..].CopyTo(ring);
            }
            ringPos = (ringPos + produced) & HistoryMask;
        }
    }

    /// <summary>
    /// Makes the input at hand hold at least <paramref name="need"/> unread bytes, keeping the ones
    /// it still has; false when the input ends first. Input decoded in place is all at hand already.
    /// </summary>
    private bool Fill(int need)
    {
        if (inPlace is not null) return inEnd - inPos >= need;
        int have = inEnd - inPos;
        if (have > 0 && inPos != HistoryLength)
            Buffer.BlockCopy(ring, inPos, ring, HistoryLength, have);
        inPos = HistoryLength;
        inEnd = HistoryLength + have;
        while (inEnd - inPos < need)
        {
            int n = ReadInput(ring, inEnd, HistoryLength + InputBufferLength - inEnd);
            if (n == 0) return false;
            inEnd += n;
        }
        return true;
    }

    /// <summary>One read of at most <paramref name="count"/> bytes, within what is left of the input.</summary>
    private int ReadInput(byte[] dst, int offset, int count)
    {
        count = Allowed(count);
        return count <= 0 ? 0 : Took(input!.Read(dst, offset, count), count);
    }

    private int ReadInput(Span<byte> dst)
    {
        int count = Allowed(dst.Length);
        return count <= 0 ? 0 : Took(input!.Read(dst[..count]), count);
    }

    private int Allowed(int count) => inputLength < count ? (int)inputLength : count;

    private int Took(int n, int count)
    {
        if ((uint)n > (uint)count)
            throw new IOException("The LZ4 input stream returned an invalid byte count.");
        inputLength -= n;
        return n;
    }
}
