using System.Buffers.Binary;

namespace drosk.marshall;

/// <summary>
/// Reads first-generation MessagePack item headers straight off a stream, one byte at a time where it
/// must, so it never reads past the item it was asked for. The payload bytes of a raw string stay in
/// the stream until <see cref="ReadPayload"/> or <see cref="SkipPayload"/> takes them.
/// </summary>
internal sealed class MsgPackStreamReader
{
    private readonly Stream stream;

    /// <summary>Type of the last item read.</summary>
    public MsgPackType Type;

    /// <summary>Integer value of the last item: signed forms sign-extended, unsigned forms zero-extended.</summary>
    public long Int;

    /// <summary>Floating-point value of the last float or double item.</summary>
    public double Real;

    /// <summary>Length of the last raw, array or map item.</summary>
    public int Length;

    public MsgPackStreamReader(Stream stream)
    {
        this.stream = stream;
    }

    public bool IsInteger => Type switch
    {
        MsgPackType.PositiveFixNum or MsgPackType.NegativeFixNum or MsgPackType.UInt8 or MsgPackType.UInt16
            or MsgPackType.UInt32 or MsgPackType.UInt64 or MsgPackType.Int8 or MsgPackType.Int16
            or MsgPackType.Int32 or MsgPackType.Int64 => true,
        _ => false,
    };

    /// <summary>An integer form of at most 32 bits.</summary>
    public bool IsInteger32 => IsInteger && Type != MsgPackType.UInt64 && Type != MsgPackType.Int64;

    public bool IsRaw => Type is MsgPackType.FixRaw or MsgPackType.Raw16 or MsgPackType.Raw32;

    public bool IsArray => Type is MsgPackType.FixArray or MsgPackType.Array16 or MsgPackType.Array32;

    public bool IsMap => Type is MsgPackType.FixMap or MsgPackType.Map16 or MsgPackType.Map32;

    /// <summary>Bytes left in the stream, or -1 when the stream cannot tell.</summary>
    public long BytesLeft => stream.CanSeek ? Math.Max(0, stream.Length - stream.Position) : -1;

    /// <summary>
    /// Reads the header of the next item. Returns false when the stream ends before the type byte;
    /// an undefined type byte or a value cut short throws <see cref="MsgPackFormatException"/>.
    /// </summary>
    public bool Read()
    {
        int b = stream.ReadByte();
        if (b < 0)
            return false;
        Int = 0;
        Real = 0;
        Length = 0;
        Span<byte> buf = stackalloc byte[8];
        if (b <= 0x7F)
        {
            Type = MsgPackType.PositiveFixNum;
            Int = b;
        }
        else if (b >= 0xE0)
        {
            Type = MsgPackType.NegativeFixNum;
            Int = (sbyte)b;
        }
        else if (b <= 0x8F)
        {
            Type = MsgPackType.FixMap;
            Length = b & 0x0F;
        }
        else if (b <= 0x9F)
        {
            Type = MsgPackType.FixArray;
            Length = b & 0x0F;
        }
        else if (b <= 0xBF)
        {
            Type = MsgPackType.FixRaw;
            Length = b & 0x1F;
        }
        else
        {
            Type = (MsgPackType)b;
            switch (Type)
            {
                case MsgPackType.Nil:
                case MsgPackType.False:
                case MsgPackType.True:
                    break;
                case MsgPackType.Float:
                    Fill(buf[..4]);
                    Real = BinaryPrimitives.ReadSingleBigEndian(buf);
                    break;
                case MsgPackType.Double:
                    Fill(buf);
                    Real = BinaryPrimitives.ReadDoubleBigEndian(buf);
                    break;
                case MsgPackType.UInt8:
                    Fill(buf[..1]);
                    Int = buf[0];
                    break;
                case MsgPackType.UInt16:
                    Fill(buf[..2]);
                    Int = BinaryPrimitives.ReadUInt16BigEndian(buf);
                    break;
                case MsgPackType.UInt32:
                    Fill(buf[..4]);
                    Int = BinaryPrimitives.ReadUInt32BigEndian(buf);
                    break;
                case MsgPackType.UInt64:
                    Fill(buf);
                    Int = (long)BinaryPrimitives.ReadUInt64BigEndian(buf);
                    break;
                case MsgPackType.Int8:
                    Fill(buf[..1]);
                    Int = (sbyte)buf[0];
                    break;
                case MsgPackType.Int16:
                    Fill(buf[..2]);
                    Int = BinaryPrimitives.ReadInt16BigEndian(buf);
                    break;
                case MsgPackType.Int32:
                    Fill(buf[..4]);
                    Int = BinaryPrimitives.ReadInt32BigEndian(buf);
                    break;
                case MsgPackType.Int64:
                    Fill(buf);
                    Int = BinaryPrimitives.ReadInt64BigEndian(buf);
                    break;
                case MsgPackType.Raw16:
                case MsgPackType.Array16:
                case MsgPackType.Map16:
                    Fill(buf[..2]);
                    Length = BinaryPrimitives.ReadUInt16BigEndian(buf);
                    break;
                case MsgPackType.Raw32:
                case MsgPackType.Array32:
                case MsgPackType.Map32:
                    Fill(buf[..4]);
                    uint len = BinaryPrimitives.ReadUInt32BigEndian(buf);
                    // No stream this runtime reads holds 2 GiB, so such a length is always cut short.
                    if (len > int.MaxValue)
                        throw new MsgPackFormatException();
                    Length = (int)len;
                    break;
                default:
                    throw new MsgPackFormatException();
            }
        }
        return true;
    }

    /// <summary>
    /// Reads the <see cref="Length"/> payload bytes of the raw item just read into <paramref name="buf"/>,
    /// replacing it with an array of exactly that size when it is too short. The length is checked against
    /// the bytes the stream has left before anything is allocated.
    /// </summary>
    public void ReadPayload(ref byte[] buf)
    {
        int len = Length;
        long left = BytesLeft;
        if (left >= 0)
        {
            if (len > left)
                throw new MsgPackFormatException();
            if (buf.Length < len)
                buf = new byte[len];
            Fill(buf.AsSpan(0, len));
            return;
        }
        // A stream that cannot tell its length: grow only as the bytes actually arrive.
        int have = 0;
        while (have < len)
        {
            int want = Math.Min(len, Math.Max(have * 2, 4096));
            if (buf.Length < want)
                Array.Resize(ref buf, want);
            Fill(buf.AsSpan(have, want - have));
            have = want;
        }
        if (buf.Length < len)
            Array.Resize(ref buf, len);
    }

    /// <summary>Moves past the payload bytes of the raw item just read.</summary>
    public void SkipPayload()
    {
        int len = Length;
        long left = BytesLeft;
        if (left >= 0)
        {
            if (len > left)
                throw new MsgPackFormatException();
            stream.Seek(len, SeekOrigin.Current);
            return;
        }
        Span<byte> scratch = stackalloc byte[256];
        while (len > 0)
        {
            int n = Math.Min(len, scratch.Length);
            Fill(scratch[..n]);
            len -= n;
        }
    }

    private void Fill(Span<byte> dst)
    {
        int n = stream.ReadAtLeast(dst, dst.Length, throwOnEndOfStream: false);
        if (n < dst.Length)
            throw new MsgPackFormatException();
    }
}
