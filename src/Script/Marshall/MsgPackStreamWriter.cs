/*
 * Encodes values one item at a time straight onto a stream, with every multi-byte number
 * big-endian behind its type byte. A scalar is complete after one call, while the raw and array
 * headers only state a count, so the caller must follow them with exactly that many bytes or
 * items. The size tests run from narrowest to widest, and the first that fits decides the form.
 * Besides the stream, the one piece of state is a scratch buffer for UTF-8 text, so calls on one
 * instance must not overlap.
 */
using System.Buffers.Binary;
using System.Text;

namespace drosk.marshall;

/// <summary>Writes first-generation MessagePack items to a stream, integers in their shortest form.</summary>
internal sealed class MsgPackStreamWriter
{
    private readonly Stream stream;
    private byte[] strBuf = new byte[64];

    public MsgPackStreamWriter(Stream stream)
    {
        this.stream = stream;
    }

    public void WriteSigned(long v)
    {
        Span<byte> b = stackalloc byte[9];
        if (v >= -32 && v <= 127)
        {
            // The cast keeps the low eight bits, which already are the fixnum: 5 becomes 0x05, -1
            // becomes 0xFF and -32 becomes 0xE0.
            stream.WriteByte((byte)v);
        }
        else if (v >= sbyte.MinValue && v <= sbyte.MaxValue)
        {
            b[0] = 0xD0;
            b[1] = (byte)v;
            stream.Write(b[..2]);
        }
        else if (v >= short.MinValue && v <= short.MaxValue)
        {
            b[0] = 0xD1;
            BinaryPrimitives.WriteInt16BigEndian(b[1..], (short)v);
            stream.Write(b[..3]);
        }
        else if (v >= int.MinValue && v <= int.MaxValue)
        {
            b[0] = 0xD2;
            BinaryPrimitives.WriteInt32BigEndian(b[1..], (int)v);
            stream.Write(b[..5]);
        }
        else
        {
            b[0] = 0xD3;
            BinaryPrimitives.WriteInt64BigEndian(b[1..], v);
            stream.Write(b);
        }
    }

    /// <summary>
    /// The unsigned forms reach further per byte than the signed ones: 200 goes out here as CC C8,
    /// while WriteSigned needs D1 00 C8 because 200 is above sbyte.MaxValue.
    /// </summary>
    public void WriteUnsigned(ulong v)
    {
        Span<byte> b = stackalloc byte[9];
        if (v < 128)
        {
            stream.WriteByte((byte)v);
        }
        else if (v <= byte.MaxValue)
        {
            b[0] = 0xCC;
            b[1] = (byte)v;
            stream.Write(b[..2]);
        }
        else if (v <= ushort.MaxValue)
        {
            b[0] = 0xCD;
            BinaryPrimitives.WriteUInt16BigEndian(b[1..], (ushort)v);
            stream.Write(b[..3]);
        }
        else if (v <= uint.MaxValue)
        {
            b[0] = 0xCE;
            BinaryPrimitives.WriteUInt32BigEndian(b[1..], (uint)v);
            stream.Write(b[..5]);
        }
        else
        {
            b[0] = 0xCF;
            BinaryPrimitives.WriteUInt64BigEndian(b[1..], v);
            stream.Write(b);
        }
    }

    public void WriteNil() => stream.WriteByte(0xC0);

    public void WriteFloat(float v)
    {
        Span<byte> b = stackalloc byte[5];
        b[0] = 0xCA;
        BinaryPrimitives.WriteSingleBigEndian(b[1..], v);
        stream.Write(b);
    }

    public void WriteDouble(double v)
    {
        Span<byte> b = stackalloc byte[9];
        b[0] = 0xCB;
        BinaryPrimitives.WriteDoubleBigEndian(b[1..], v);
        stream.Write(b);
    }

    public void WriteString(string? v)
    {
        // Null goes out as an empty string, so a reader cannot tell the two apart.
        v ??= string.Empty;
        int max = Encoding.UTF8.GetMaxByteCount(v.Length);
        if (strBuf.Length < max)
            strBuf = new byte[max];
        // Encoding comes before the header because the header counts bytes, not characters: "é"
        // has length 1 but n is 2. The buffer is sized for the worst case and kept for later
        // calls.
        int n = Encoding.UTF8.GetBytes(v, 0, v.Length, strBuf, 0);
        WriteRawHeader(n);
        stream.Write(strBuf, 0, n);
    }

    public void WriteRawHeader(int n) => WriteHeader(n, 0xA0, 32, 0xDA, 0xDB);

    public void WriteArrayHeader(int n) => WriteHeader(n, 0x90, 16, 0xDC, 0xDD);

    // Raw and array headers share one shape: a fix form below its limit, then 16-bit and 32-bit counts.
    private void WriteHeader(int n, byte fixBase, int fixLimit, byte b16, byte b32)
    {
        Span<byte> b = stackalloc byte[5];
        if (n < fixLimit)
        {
            // The OR acts as an addition because the base has zeros in all bits below the limit:
            // 0xA0 | 5 is 0xA5. Raw data of 32 bytes takes the next branch and becomes DA 00 20.
            // Counts must not be negative.
            stream.WriteByte((byte)(fixBase | n));
        }
        else if (n < 65536)
        {
            b[0] = b16;
            BinaryPrimitives.WriteUInt16BigEndian(b[1..], (ushort)n);
            stream.Write(b[..3]);
        }
        else
        {
            b[0] = b32;
            BinaryPrimitives.WriteUInt32BigEndian(b[1..], (uint)n);
            stream.Write(b);
        }
    }

    public void WriteBytes(ReadOnlySpan<byte> v) => stream.Write(v);

    /// <summary>The single byte that opens an open-ended container (a -1 fixnum).</summary>
    public void WriteOpenEnded() => stream.WriteByte(0xFF);
}
