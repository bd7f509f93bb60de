using System.Buffers.Binary;
using System.Runtime.CompilerServices;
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
    // The stream itself when it is a plain memory stream, whose buffer takes the bytes directly.
    private MemoryStream? memory;

    // Slots left per open level, the top level first, which takes a single value: the innermost
    // level's count is kept in left, the enclosing ones in space[0 .. depth - 2].
    private int[] space = new int[16];
    private int depth;
    private int left;

    // The bytes of one value on their way to a stream that is not a plain memory stream.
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
        memory = MemoryStreamTail.For(stream);
        depth = 1;
        left = 1;
    }

    public MetaIoError WriteI8(sbyte value) => Signed(value);
    public MetaIoError WriteU8(byte value) => Unsigned(value);
    public MetaIoError WriteI16(short value) => Signed(value);
    public MetaIoError WriteU16(ushort value) => Unsigned(value);
    public MetaIoError WriteI32(int value) => Signed(value);
    public MetaIoError WriteU32(uint value) => Unsigned(value);
    public MetaIoError WriteI64(long value) => Signed(value);
    public MetaIoError WriteU64(ulong value) => Unsigned(value);

    public MetaIoError WriteFloat(float value) => Number(0xCA, BitConverter.SingleToUInt32Bits(value), 4);

    public MetaIoError WriteDouble(double value) => Number(0xCB, BitConverter.DoubleToUInt64Bits(value), 8);

    public MetaIoError WriteBool(bool value) => Single(value ? (byte)0xC3 : (byte)0xC2);

    public MetaIoError WriteNil() => Single(0xC0);

    public MetaIoError WriteString(string? value)
    {
        value ??= "";
        if (memory is { } m)
        {
            int length = Encoding.UTF8.GetByteCount(value);
            int header = RawHeaderSize(length);
            if (MemoryStreamTail.TryRoom(m, header + length, out var buffer, out int at))
            {
                var room = buffer.AsSpan(at, header + length);
                Header(room, length, RawFix, 32, Raw16);
                Encoding.UTF8.GetBytes(value, room[header..]);
                MemoryStreamTail.Advance(m, header + length);
                return TakeSlot();
            }
        }
        // The text goes behind room for the longest raw header, which then sits right before it,
        // so that header and bytes reach the stream in one write.
        const int headerRoom = 5;
        int max = Encoding.UTF8.GetMaxByteCount(value.Length) + headerRoom;
        if (text.Length < max) text = new byte[Math.Max(max, text.Length * 2)];
        int count = Encoding.UTF8.GetBytes(value, text.AsSpan(headerRoom));
        int size = RawHeaderSize(count);
        Header(text.AsSpan(headerRoom - size, size), count, RawFix, 32, Raw16);
        stream.Write(text, headerRoom - size, size + count);
        return TakeSlot();
    }

    public MetaIoError WriteRaw(byte[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        int header = RawHeaderSize(value.Length);
        if (memory is { } m && MemoryStreamTail.TryRoom(m, header + value.Length, out var buffer, out int at))
        {
            var room = buffer.AsSpan(at, header + value.Length);
            Header(room, value.Length, RawFix, 32, Raw16);
            value.CopyTo(room[header..]);
            MemoryStreamTail.Advance(m, header + value.Length);
            return TakeSlot();
        }
        Header(scratch, value.Length, RawFix, 32, Raw16);
        stream.Write(scratch, 0, header);
        stream.Write(value, 0, value.Length);
        return TakeSlot();
    }

    public MetaIoError BeginContainer(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        var err = TakeSlot();
        if (err != MetaIoError.NONE) return err;
        if (depth > space.Length) Array.Resize(ref space, space.Length * 2);
        space[depth - 1] = left;
        depth++;
        left = length;
        if (length < 16) Put((byte)(ArrayFix | length));
        else if (length < 0x10000) Put(Array16, (uint)length, 2);
        else Put(Array16 + 1, (uint)length, 4);
        return MetaIoError.NONE;
    }

    public MetaIoError EndContainer()
    {
        if (depth <= 1) return MetaIoError.ARRAY_STACK_IS_EMPTY;
        var err = left == 0 ? MetaIoError.NONE : MetaIoError.HAS_LEFT_SPACE;
        depth--;
        left = space[depth - 1];
        return err;
    }

    public MetaIoError End() => depth == 1 ? MetaIoError.NONE : MetaIoError.ARRAY_STACK_IS_EMPTY;

    // The 32-bit forms apart from the 64-bit ones: most values are of the narrow operations.
    private MetaIoError Signed(int value)
    {
        if (value >= -32 && value <= 127) return Single(unchecked((byte)value));
        if (value >= sbyte.MinValue && value <= sbyte.MaxValue) return Number(0xD0, (uint)value, 1);
        if (value >= short.MinValue && value <= short.MaxValue) return Number(0xD1, (uint)value, 2);
        return Number(0xD2, (uint)value, 4);
    }

    private MetaIoError Signed(long value) =>
        value >= int.MinValue && value <= int.MaxValue ? Signed((int)value) : Number(0xD3, (ulong)value, 8);

    private MetaIoError Unsigned(uint value)
    {
        if (value < 128) return Single((byte)value);
        if (value <= byte.MaxValue) return Number(0xCC, value, 1);
        if (value <= ushort.MaxValue) return Number(0xCD, value, 2);
        return Number(0xCE, value, 4);
    }

    private MetaIoError Unsigned(ulong value) =>
        value <= uint.MaxValue ? Unsigned((uint)value) : Number(0xCF, value, 8);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private MetaIoError Single(byte value)
    {
        Put(value);
        return TakeSlot();
    }

    /// <summary>A first byte followed by the low <paramref name="size"/> bytes of <paramref name="bits"/>, big-endian.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private MetaIoError Number(byte first, ulong bits, int size)
    {
        Put(first, bits, size);
        return TakeSlot();
    }

    // One value's bytes reach the stream in one step: straight into a memory stream's buffer, else
    // one call of the stream.

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Put(byte value)
    {
        if (memory is { } m && MemoryStreamTail.TryRoom(m, 1, out var buffer, out int at))
        {
            buffer[at] = value;
            MemoryStreamTail.Advance(m, 1);
        }
        else PutThroughStream(value);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Put(byte first, ulong bits, int size)
    {
        if (memory is { } m && MemoryStreamTail.TryRoom(m, 1 + size, out var buffer, out int at))
        {
            Encode(buffer.AsSpan(at, 1 + size), first, bits, size);
            MemoryStreamTail.Advance(m, 1 + size);
        }
        else PutThroughStream(first, bits, size);
    }

    // Kept out of line so that the direct path stays small at every value.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void PutThroughStream(byte value) => stream.WriteByte(value);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void PutThroughStream(byte first, ulong bits, int size)
    {
        Encode(scratch.AsSpan(0, 1 + size), first, bits, size);
        stream.Write(scratch, 0, 1 + size);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Encode(Span<byte> into, byte first, ulong bits, int size)
    {
        into[0] = first;
        switch (size)
        {
            case 1: into[1] = (byte)bits; break;
            case 2: BinaryPrimitives.WriteUInt16BigEndian(into[1..], (ushort)bits); break;
            case 4: BinaryPrimitives.WriteUInt32BigEndian(into[1..], (uint)bits); break;
            default: BinaryPrimitives.WriteUInt64BigEndian(into[1..], bits); break;
        }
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

    // A value written where no slot is left still reaches the stream; the caller abandons the
    // writer on the code.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private MetaIoError TakeSlot()
    {
        if (left > 0)
        {
            left--;
            return MetaIoError.NONE;
        }
        return NoSlot();
    }

    // The level that had no slot left is dropped; with none left at all, nothing takes a value.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private MetaIoError NoSlot()
    {
        if (depth > 0)
        {
            depth--;
            left = depth > 0 ? space[depth - 1] : 0;
        }
        return MetaIoError.NO_SPACE_LEFT_IN_ARRAY;
    }
}
