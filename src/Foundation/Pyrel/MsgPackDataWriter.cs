using System.Buffers.Binary;
using System.Text;

namespace Pyrel;

/// <summary>
/// Writes MessagePack as first published (the raw family carries text and bytes; no str8, bin or
/// ext) straight into a stream: each operation's bytes are in the stream when it returns. Integers
/// take the fewest bytes their operation allows, staying in the signed or unsigned family that the
/// operation names. Checks that every array gets exactly the items its header announced.
/// </summary>
public sealed class MsgPackDataWriter : IDataWriter
{
    private Stream stream;

    // Slots left per open level; entry 0 is the top level, which takes a single value.
    private int[] space = new int[16];
    private int depth;

    private readonly byte[] scratch = new byte[9];
    private byte[] text = new byte[256];

    public MsgPackDataWriter(Stream stream)
    {
        this.stream = stream;
        reset(stream);
    }

    /// <summary>Rebinds the writer to <paramref name="stream"/> with a single top-level slot.</summary>
    public void reset(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        this.stream = stream;
        space[0] = 1;
        depth = 1;
    }

    public MetaIoError WriteI8(sbyte value) => Signed(value);
    public MetaIoError WriteU8(byte value) => Unsigned(value);
    public MetaIoError WriteI16(short value) => Signed(value);
    public MetaIoError WriteU16(ushort value) => Unsigned(value);
    public MetaIoError WriteI32(int value) => Signed(value);
    public MetaIoError WriteU32(uint value) => Unsigned(value);
    public MetaIoError WriteI64(long value) => Signed(value);
    public MetaIoError WriteU64(ulong value) => Unsigned(value);

    public MetaIoError WriteFloat(float value)
    {
        scratch[0] = 0xCA;
        BinaryPrimitives.WriteSingleBigEndian(scratch.AsSpan(1), value);
        return Put(5);
    }

    public MetaIoError WriteDouble(double value)
    {
        scratch[0] = 0xCB;
        BinaryPrimitives.WriteDoubleBigEndian(scratch.AsSpan(1), value);
        return Put(9);
    }

    public MetaIoError WriteBool(bool value) => Single(value ? (byte)0xC3 : (byte)0xC2);

    public MetaIoError WriteNil() => Single(0xC0);

    public MetaIoError WriteString(string? value)
    {
        value ??= "";
        // The text goes behind room for the longest raw header, which then sits right before it,
        // so that header and bytes reach the stream in one write.
        const int room = 5;
        int max = Encoding.UTF8.GetMaxByteCount(value.Length) + room;
        if (text.Length < max) text = new byte[Math.Max(max, text.Length * 2)];
        int length = Encoding.UTF8.GetBytes(value, text.AsSpan(room));
        int header = RawHeaderSize(length);
        Header(text.AsSpan(room - header, header), length, RawFix, 32, Raw16);
        stream.Write(text, room - header, header + length);
        return TakeSlot();
    }

    public MetaIoError WriteRaw(byte[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        int header = Header(scratch, value.Length, RawFix, 32, Raw16);
        stream.Write(scratch, 0, header);
        stream.Write(value, 0, value.Length);
        return TakeSlot();
    }

    public MetaIoError BeginContainer(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        var err = TakeSlot();
        if (err != MetaIoError.NONE) return err;
        if (depth == space.Length) Array.Resize(ref space, depth * 2);
        space[depth++] = length;
        if (length < 16) stream.WriteByte((byte)(ArrayFix | length));
        else stream.Write(scratch, 0, Header(scratch, length, ArrayFix, 16, Array16));
        return MetaIoError.NONE;
    }

    public MetaIoError EndContainer()
    {
        if (depth <= 1) return MetaIoError.ARRAY_STACK_IS_EMPTY;
        return space[--depth] == 0 ? MetaIoError.NONE : MetaIoError.HAS_LEFT_SPACE;
    }

    public MetaIoError End() => depth == 1 ? MetaIoError.NONE : MetaIoError.ARRAY_STACK_IS_EMPTY;

    private MetaIoError Signed(long value)
    {
        if (value >= -32 && value <= 127) return Single(unchecked((byte)value));
        if (value >= sbyte.MinValue && value <= sbyte.MaxValue) return Number(0xD0, (ulong)value, 1);
        if (value >= short.MinValue && value <= short.MaxValue) return Number(0xD1, (ulong)value, 2);
        if (value >= int.MinValue && value <= int.MaxValue) return Number(0xD2, (ulong)value, 4);
        return Number(0xD3, (ulong)value, 8);
    }

    private MetaIoError Unsigned(ulong value)
    {
        if (value < 128) return Single((byte)value);
        if (value <= byte.MaxValue) return Number(0xCC, value, 1);
        if (value <= ushort.MaxValue) return Number(0xCD, value, 2);
        if (value <= uint.MaxValue) return Number(0xCE, value, 4);
        return Number(0xCF, value, 8);
    }

    private MetaIoError Single(byte value)
    {
        stream.WriteByte(value);
        return TakeSlot();
    }

    /// <summary>A first byte followed by the low <paramref name="size"/> bytes of <paramref name="bits"/>, big-endian.</summary>
    private MetaIoError Number(byte first, ulong bits, int size)
    {
        scratch[0] = first;
        BinaryPrimitives.WriteUInt64BigEndian(scratch.AsSpan(1), bits << (64 - 8 * size));
        return Put(1 + size);
    }

    private const byte RawFix = 0xA0, Raw16 = 0xDA, ArrayFix = 0x90, Array16 = 0xDC;

    private static int RawHeaderSize(int length) => length < 32 ? 1 : length < 0x10000 ? 3 : 5;

    /// <summary>
    /// The header of a raw value or an array of <paramref name="length"/>: the fixed form below
    /// <paramref name="fixLimit"/>, then the 16-bit form and the 32-bit form that follows it.
    /// Gives the header's size.
    /// </summary>
    private static int Header(Span<byte> into, int length, byte fix, int fixLimit, byte form16)
    {
        if (length < fixLimit)
        {
            into[0] = (byte)(fix | length);
            return 1;
        }
        if (length < 0x10000)
        {
            into[0] = form16;
            BinaryPrimitives.WriteUInt16BigEndian(into[1..], (ushort)length);
            return 3;
        }
        into[0] = (byte)(form16 + 1);
        BinaryPrimitives.WriteUInt32BigEndian(into[1..], (uint)length);
        return 5;
    }

    private MetaIoError Put(int count)
    {
        stream.Write(scratch, 0, count);
        return TakeSlot();
    }

    // A value written where no slot is left still reaches the stream; the caller abandons the
    // writer on the code.
    private MetaIoError TakeSlot()
    {
        if (depth == 0) return MetaIoError.NO_SPACE_LEFT_IN_ARRAY;
        ref int top = ref space[depth - 1];
        if (top == 0)
        {
            depth--;
            return MetaIoError.NO_SPACE_LEFT_IN_ARRAY;
        }
        top--;
        return MetaIoError.NONE;
    }
}
