using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;

namespace Pyrel;

/// <summary>
/// Reads MessagePack as first published straight from a stream, never past the value it decodes,
/// so that other readers can share the stream. Tracks the items left in each open array, refuses
/// reads past an array's end and skips the items left unread when an array is closed. Numbers
/// widen and truncate between the integer families; bytes it cannot decode are a
/// <see cref="MsgPackFormatException"/>.
/// </summary>
public sealed class MsgPackDataReader : IDataReader
{
    /// <summary>One open array: its length minus 1, and how many of its items were consumed.</summary>
    public struct ContainerPosition
    {
        public int max;
        public int curr;
    }

    // Reservations on a stream whose end cannot be seen are held to this many elements; the list
    // grows past it as elements really arrive.
    private const int UnseenCapacity = 1024;

    private Stream stream;
    private ContainerPosition[] stack = new ContainerPosition[16];
    private int depth;

    // The last value decoded: its kind and, by kind, its integer bits (sign-extended for the signed
    // family, zero-extended for the unsigned one), its floating value or its length.
    private MsgPackKind kind = MsgPackKind.Nil;
    private ulong bits;
    private float single;
    private double real;
    private uint length;

    private readonly byte[] number = new byte[8];
    private byte[] payload = new byte[64];

    public MsgPackDataReader(Stream stream)
    {
        this.stream = stream;
        reset(stream);
    }

    /// <summary>Rebinds the reader to <paramref name="stream"/> with no array open.</summary>
    public void reset(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        this.stream = stream;
        depth = 0;
    }

    /// <summary>Moves the stream to <paramref name="pos"/> and forgets every open array.</summary>
    public void setPos(long pos)
    {
        stream.Position = pos;
        depth = 0;
    }

    public MetaIoError ReadI8(ref sbyte value) => ReadInteger(ref value, wide: false);
    public MetaIoError ReadU8(ref byte value) => ReadInteger(ref value, wide: false);
    public MetaIoError ReadI16(ref short value) => ReadInteger(ref value, wide: false);
    public MetaIoError ReadU16(ref ushort value) => ReadInteger(ref value, wide: false);
    public MetaIoError ReadI32(ref int value) => ReadInteger(ref value, wide: false);
    public MetaIoError ReadU32(ref uint value) => ReadInteger(ref value, wide: false);
    public MetaIoError ReadU64(ref ulong value) => ReadInteger(ref value, wide: true);
    public MetaIoError ReadI64(ref long value) => ReadInteger(ref value, wide: true);

    public MetaIoError ReadBool(ref bool value)
    {
        value = false;
        var err = Next();
        if (err != MetaIoError.NONE) return err;
        if (kind == MsgPackKind.True) value = true;
        else if (kind == MsgPackKind.False) value = false;
        else if (Is(kind, Family.Int32)) value = bits != 0;
        else return Mismatch();
        return MetaIoError.NONE;
    }

    public MetaIoError ReadFloat(ref float value)
    {
        var err = Next();
        if (err != MetaIoError.NONE) return err;
        if (Is(kind, Family.UInt32)) value = (float)(double)(uint)bits;
        else if (Is(kind, Family.SInt32)) value = (int)bits;
        else if (kind == MsgPackKind.Double) value = (float)real;
        else if (kind == MsgPackKind.Float) value = single;
        else return Mismatch();
        return MetaIoError.NONE;
    }

    public MetaIoError ReadDouble(ref double value)
    {
        var err = Next();
        if (err != MetaIoError.NONE) return err;
        if (Is(kind, Family.UInt32)) value = (uint)bits;
        else if (Is(kind, Family.SInt32)) value = (int)bits;
        else if (kind == MsgPackKind.Float) value = single;
        else if (kind == MsgPackKind.Double) value = real;
        else if (kind == MsgPackKind.UInt64) value = bits;
        else if (kind == MsgPackKind.Int64) value = (long)bits;
        else return Mismatch();
        return MetaIoError.NONE;
    }

    public MetaIoError ReadString(ref string value)
    {
        var err = Next();
        if (err != MetaIoError.NONE) return err;
        if (!Is(kind, Family.Raw)) return Mismatch();
        value = length == 0 ? "" : Encoding.UTF8.GetString(ReadPayload());
        return MetaIoError.NONE;
    }

    public MetaIoError ReadRaw(ref byte[] value, out int count)
    {
        count = 0;
        var err = Next();
        if (err != MetaIoError.NONE) return err;
        if (!Is(kind, Family.Raw)) return Mismatch();
        var bytes = ReadPayload();
        if (value is null) value = new byte[bytes.Length];
        else if (value.Length < bytes.Length) Array.Resize(ref value, bytes.Length);
        bytes.CopyTo(value);
        count = bytes.Length;
        return MetaIoError.NONE;
    }

    public MetaIoError ReadNil()
    {
        var err = Next();
        if (err != MetaIoError.NONE) return err;
        return kind == MsgPackKind.Nil ? MetaIoError.NONE : Mismatch();
    }

    public MetaIoError BeginContainer()
    {
        var err = Begin();
        if (err != MetaIoError.NONE) return err;
        if (!Is(kind, Family.Array))
        {
            Consume();
            return Mismatch();
        }
        // The parent counts this array as consumed only when it is closed.
        if (depth == stack.Length) Array.Resize(ref stack, depth * 2);
        stack[depth++] = new ContainerPosition { max = (int)length - 1, curr = 0 };
        return MetaIoError.NONE;
    }

    public MetaIoError GetContainerSize(out int size)
    {
        if (Is(kind, Family.Array))
        {
            size = (int)length;
            return MetaIoError.NONE;
        }
        size = 0;
        return Warn();
    }

    /// <summary>Skips the items of the open array left unread and closes it.</summary>
    public MetaIoError EndContainer()
    {
        if (depth == 0) return MetaIoError.ARRAY_STACK_IS_EMPTY;
        ref var top = ref stack[depth - 1];
        long left = (long)top.max - top.curr + 1;
        if (left > 0) Skip(left);
        depth--;
        if (depth > 0) stack[depth - 1].curr++;
        return MetaIoError.NONE;
    }

    public int CapacityHint(int count)
    {
        if (!stream.CanSeek) return Math.Min(count, UnseenCapacity);
        long left = stream.Length - stream.Position;
        return left <= 0 ? 0 : (int)Math.Min(count, left);
    }

    // ---- one value -----------------------------------------------------------------------

    // Steps common to every read: refuse a read past the open array's end, decode the next
    // value (FAIL_READ at the end of the data) and count it as consumed.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private MetaIoError Next()
    {
        var err = Begin();
        if (err == MetaIoError.NONE) Consume();
        return err;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private MetaIoError Begin()
    {
        if (depth > 0)
        {
            ref var top = ref stack[depth - 1];
            if (top.max - top.curr < 0) return MetaIoError.DATA_MISSING;
        }
        return Decode() ? MetaIoError.NONE : MetaIoError.FAIL_READ;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Consume()
    {
        if (depth > 0) stack[depth - 1].curr++;
    }

    // Both 32-bit families for every width, the 64-bit forms too for the wide reads; the value's
    // bits (sign-extended or zero-extended by its family) are cut to the target's width.
    private MetaIoError ReadInteger<T>(ref T value, bool wide) where T : IBinaryInteger<T>
    {
        value = T.Zero;
        var err = Next();
        if (err != MetaIoError.NONE) return err;
        if (!Is(kind, wide ? Family.Int64 : Family.Int32)) return Mismatch();
        value = T.CreateTruncating(bits);
        return MetaIoError.NONE;
    }

    // A refused raw value is still consumed whole, so that the stream stands behind it.
    private MetaIoError Mismatch()
    {
        if (Is(kind, Family.Raw)) SkipBytes(length);
        return Warn();
    }

    private MetaIoError Warn()
    {
        Meta.LogWarn("Got type: " + KindNames[(int)kind]);
        return MetaIoError.TYPE_DONT_MATCH;
    }

    /// <summary>Decodes the next value's first byte and fixed-size payload; false at the end of the data.</summary>
    private bool Decode()
    {
        int first = stream.ReadByte();
        if (first < 0) return false;
        if (first < 0x80)
        {
            // the most common value by far: small counts, ids and enumeration values
            kind = MsgPackKind.PositiveFixNum;
            bits = (uint)first;
            return true;
        }
        kind = KindOf[first];
        switch (kind)
        {
            case MsgPackKind.PositiveFixNum: bits = (uint)first; break;
            case MsgPackKind.NegativeFixNum: bits = (ulong)(sbyte)first; break;
            case MsgPackKind.FixRaw: length = (uint)first & 0x1F; break;
            case MsgPackKind.FixArray:
            case MsgPackKind.FixMap: length = (uint)first & 0x0F; break;
            case MsgPackKind.Nil:
            case MsgPackKind.False:
            case MsgPackKind.True: break;
            case MsgPackKind.Float: single = BinaryPrimitives.ReadSingleBigEndian(Number(4)); break;
            case MsgPackKind.Double: real = BinaryPrimitives.ReadDoubleBigEndian(Number(8)); break;
            case MsgPackKind.UInt8: bits = Number(1)[0]; break;
            case MsgPackKind.UInt16: bits = BinaryPrimitives.ReadUInt16BigEndian(Number(2)); break;
            case MsgPackKind.UInt32: bits = BinaryPrimitives.ReadUInt32BigEndian(Number(4)); break;
            case MsgPackKind.UInt64: bits = BinaryPrimitives.ReadUInt64BigEndian(Number(8)); break;
            case MsgPackKind.Int8: bits = (ulong)(sbyte)Number(1)[0]; break;
            case MsgPackKind.Int16: bits = (ulong)BinaryPrimitives.ReadInt16BigEndian(Number(2)); break;
            case MsgPackKind.Int32: bits = (ulong)BinaryPrimitives.ReadInt32BigEndian(Number(4)); break;
            case MsgPackKind.Int64: bits = BinaryPrimitives.ReadUInt64BigEndian(Number(8)); break;
            case MsgPackKind.Raw16:
            case MsgPackKind.Array16:
            case MsgPackKind.Map16: length = BinaryPrimitives.ReadUInt16BigEndian(Number(2)); break;
            case MsgPackKind.Raw32:
            case MsgPackKind.Map32: length = BinaryPrimitives.ReadUInt32BigEndian(Number(4)); break;
            case MsgPackKind.Array32:
                length = BinaryPrimitives.ReadUInt32BigEndian(Number(4));
                if (length > int.MaxValue) throw new MsgPackFormatException($"Array of {length} items is longer than any array can be");
                break;
            default: throw new MsgPackFormatException($"Unknown MessagePack type byte 0x{first:X2}");
        }
        return true;
    }

    private ReadOnlySpan<byte> Number(int count)
    {
        var span = number.AsSpan(0, count);
        if (!Fill(span)) throw new MsgPackFormatException("Data ends inside a number or a length");
        return span;
    }

    /// <summary>
    /// The bytes of the raw value just decoded. The announced length is checked against the data
    /// left before anything is reserved; on a stream whose end cannot be seen the buffer grows only
    /// as the bytes really arrive.
    /// </summary>
    private ReadOnlySpan<byte> ReadPayload()
    {
        long count = length;
        if (stream.CanSeek && count > stream.Length - stream.Position) throw CutShort();
        if (count > Array.MaxLength) throw CutShort();
        int n = (int)count;
        int got = 0;
        while (got < n)
        {
            if (payload.Length == got)
            {
                int grown = (int)Math.Min(n, Math.Max(payload.Length * 2L, 64));
                Array.Resize(ref payload, grown);
            }
            int read = stream.Read(payload, got, Math.Min(n, payload.Length) - got);
            if (read <= 0) throw CutShort();
            got += read;
        }
        return payload.AsSpan(0, n);
    }

    private MsgPackFormatException CutShort() =>
        new($"Raw value of {length} bytes runs past the end of the data");

    /// <summary>Skips up to <paramref name="count"/> values, nested items included; stops quietly at the end of the data.</summary>
    private void Skip(long count)
    {
        while (count > 0)
        {
            if (!Decode()) return;
            count--;
            if (Is(kind, Family.Array)) count += length;
            else if (Is(kind, Family.Map)) count += 2L * length;
            else if (Is(kind, Family.Raw)) SkipBytes(length);
        }
    }

    private void SkipBytes(uint count)
    {
        if (count == 0) return;
        if (stream.CanSeek)
        {
            if (count > stream.Length - stream.Position) throw CutShort();
            stream.Seek(count, SeekOrigin.Current);
            return;
        }
        long left = count;
        while (left > 0)
        {
            int read = stream.Read(number, 0, (int)Math.Min(left, number.Length));
            if (read <= 0) throw CutShort();
            left -= read;
        }
    }

    private bool Fill(Span<byte> into)
    {
        int got = stream.Read(into);
        if (got == into.Length) return true;
        if (got <= 0) return false;
        while (got < into.Length)
        {
            int read = stream.Read(into[got..]);
            if (read <= 0) return false;
            got += read;
        }
        return true;
    }

    // ---- kinds ---------------------------------------------------------------------------

    [Flags]
    private enum Family : byte
    {
        None = 0,
        SInt32 = 1,
        UInt32 = 2,
        Int32 = SInt32 | UInt32,
        Wide = 4,
        Int64 = Int32 | Wide,
        Raw = 8,
        Array = 16,
        Map = 32,
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Is(MsgPackKind kind, Family family) => (Families[(int)kind] & family) != 0;

    // Declared first: the tables below are sized by it.
    private static readonly string[] KindNames = Enum.GetNames<MsgPackKind>();
    private static readonly Family[] Families = BuildFamilies();
    private static readonly MsgPackKind[] KindOf = BuildKinds();

    private static Family[] BuildFamilies()
    {
        var f = new Family[KindNames.Length];
        f[(int)MsgPackKind.PositiveFixNum] = Family.SInt32 | Family.UInt32;
        f[(int)MsgPackKind.NegativeFixNum] = Family.SInt32;
        f[(int)MsgPackKind.Int8] = f[(int)MsgPackKind.Int16] = f[(int)MsgPackKind.Int32] = Family.SInt32;
        f[(int)MsgPackKind.UInt8] = f[(int)MsgPackKind.UInt16] = f[(int)MsgPackKind.UInt32] = Family.UInt32;
        f[(int)MsgPackKind.UInt64] = f[(int)MsgPackKind.Int64] = Family.Wide;
        f[(int)MsgPackKind.FixRaw] = f[(int)MsgPackKind.Raw16] = f[(int)MsgPackKind.Raw32] = Family.Raw;
        f[(int)MsgPackKind.FixArray] = f[(int)MsgPackKind.Array16] = f[(int)MsgPackKind.Array32] = Family.Array;
        f[(int)MsgPackKind.FixMap] = f[(int)MsgPackKind.Map16] = f[(int)MsgPackKind.Map32] = Family.Map;
        return f;
    }

    private static MsgPackKind[] BuildKinds()
    {
        var k = new MsgPackKind[256];
        for (int b = 0; b < 256; b++)
        {
            k[b] = b switch
            {
                <= 0x7F => MsgPackKind.PositiveFixNum,
                <= 0x8F => MsgPackKind.FixMap,
                <= 0x9F => MsgPackKind.FixArray,
                <= 0xBF => MsgPackKind.FixRaw,
                >= 0xE0 => MsgPackKind.NegativeFixNum,
                0xC0 => MsgPackKind.Nil,
                0xC2 => MsgPackKind.False,
                0xC3 => MsgPackKind.True,
                0xCA => MsgPackKind.Float,
                0xCB => MsgPackKind.Double,
                0xCC => MsgPackKind.UInt8,
                0xCD => MsgPackKind.UInt16,
                0xCE => MsgPackKind.UInt32,
                0xCF => MsgPackKind.UInt64,
                0xD0 => MsgPackKind.Int8,
                0xD1 => MsgPackKind.Int16,
                0xD2 => MsgPackKind.Int32,
                0xD3 => MsgPackKind.Int64,
                0xDA => MsgPackKind.Raw16,
                0xDB => MsgPackKind.Raw32,
                0xDC => MsgPackKind.Array16,
                0xDD => MsgPackKind.Array32,
                0xDE => MsgPackKind.Map16,
                0xDF => MsgPackKind.Map32,
                _ => MsgPackKind.Invalid,
            };
        }
        return k;
    }
}

/// <summary>The MessagePack kinds the reader knows, by the names its warnings print.</summary>
internal enum MsgPackKind : byte
{
    Nil,
    PositiveFixNum,
    NegativeFixNum,
    FixRaw,
    FixArray,
    FixMap,
    False,
    True,
    Float,
    Double,
    UInt8,
    UInt16,
    UInt32,
    UInt64,
    Int8,
    Int16,
    Int32,
    Int64,
    Raw16,
    Raw32,
    Array16,
    Array32,
    Map16,
    Map32,
    Invalid,
}
