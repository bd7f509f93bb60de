/*
 * Lets generic serialization code handle a value of any supported scalar kind through a type
 * parameter instead of a branch per kind. A caller names one of the structs as its operation type
 * and calls the static members on it, so no instance is created and the structs hold no state.
 * Reads and writes forward to the matching call of the data reader or writer and hand its error
 * code back unchanged. Only the byte array kind does further work after its read.
 */
namespace Pyrel;

/// <summary>Binds one scalar kind to its reader and writer operations, so that the field and list routines are written once.</summary>
internal interface IScalarOp<T>
{
    /// <summary>The value a list element starts from before it is read.</summary>
    static abstract T Empty { get; }
    /// <summary>
    /// The result arrives through the reference and the return value carries only the error code,
    /// so check for NONE before relying on the value.
    /// </summary>
    static abstract MetaIoError Read(IDataReader reader, ref T value);
    static abstract MetaIoError Write(IDataWriter writer, T value);
}

internal readonly struct RawOp : IScalarOp<byte[]>
{
    /// <summary>
    /// Non-null and of length zero, so the reader is given a real array by reference even for a new
    /// element.
    /// </summary>
    public static byte[] Empty => [];
    public static MetaIoError Write(IDataWriter writer, byte[] value) => writer.WriteRaw(value);

    // The reader may hand back a reused, longer array; the field gets exactly the stored bytes.
    public static MetaIoError Read(IDataReader reader, ref byte[] value)
    {
        var err = reader.ReadRaw(ref value, out int count);
        // With a 16-byte array and a count of 5, Resize puts a new 5-byte array in the field and
        // leaves the longer one untouched. Equal lengths keep the array without a copy. After an
        // error the count is not used and the array stays as the reader left it.
        if (err == MetaIoError.NONE && value.Length != count) Array.Resize(ref value, count);
        return err;
    }
}

internal readonly struct StrOp : IScalarOp<string>
{
    public static string Empty => "";
    public static MetaIoError Read(IDataReader reader, ref string value) => reader.ReadString(ref value);
    public static MetaIoError Write(IDataWriter writer, string value) => writer.WriteString(value);
}

internal readonly struct I64Op : IScalarOp<long>
{
    public static long Empty => 0;
    public static MetaIoError Read(IDataReader reader, ref long value) => reader.ReadI64(ref value);
    public static MetaIoError Write(IDataWriter writer, long value) => writer.WriteI64(value);
}

internal readonly struct I32Op : IScalarOp<int>
{
    public static int Empty => 0;
    public static MetaIoError Read(IDataReader reader, ref int value) => reader.ReadI32(ref value);
    /// <summary>
    /// The value is passed by value, so a call to a wider writer such as WriteI64 would also
    /// compile through implicit widening and change the stored kind. Keep it paired with the reader
    /// call above, where the reference demands the exact type.
    /// </summary>
    public static MetaIoError Write(IDataWriter writer, int value) => writer.WriteI32(value);
}

internal readonly struct I16Op : IScalarOp<short>
{
    public static short Empty => 0;
    public static MetaIoError Read(IDataReader reader, ref short value) => reader.ReadI16(ref value);
    public static MetaIoError Write(IDataWriter writer, short value) => writer.WriteI16(value);
}

internal readonly struct I8Op : IScalarOp<sbyte>
{
    public static sbyte Empty => 0;
    public static MetaIoError Read(IDataReader reader, ref sbyte value) => reader.ReadI8(ref value);
    public static MetaIoError Write(IDataWriter writer, sbyte value) => writer.WriteI8(value);
}

internal readonly struct U64Op : IScalarOp<ulong>
{
    public static ulong Empty => 0;
    public static MetaIoError Read(IDataReader reader, ref ulong value) => reader.ReadU64(ref value);
    public static MetaIoError Write(IDataWriter writer, ulong value) => writer.WriteU64(value);
}

internal readonly struct U32Op : IScalarOp<uint>
{
    public static uint Empty => 0;
    public static MetaIoError Read(IDataReader reader, ref uint value) => reader.ReadU32(ref value);
    public static MetaIoError Write(IDataWriter writer, uint value) => writer.WriteU32(value);
}

internal readonly struct U16Op : IScalarOp<ushort>
{
    public static ushort Empty => 0;
    public static MetaIoError Read(IDataReader reader, ref ushort value) => reader.ReadU16(ref value);
    public static MetaIoError Write(IDataWriter writer, ushort value) => writer.WriteU16(value);
}

internal readonly struct U8Op : IScalarOp<byte>
{
    public static byte Empty => 0;
    public static MetaIoError Read(IDataReader reader, ref byte value) => reader.ReadU8(ref value);
    public static MetaIoError Write(IDataWriter writer, byte value) => writer.WriteU8(value);
}

internal readonly struct BoolOp : IScalarOp<bool>
{
    public static bool Empty => false;
    public static MetaIoError Read(IDataReader reader, ref bool value) => reader.ReadBool(ref value);
    public static MetaIoError Write(IDataWriter writer, bool value) => writer.WriteBool(value);
}

internal readonly struct FloatOp : IScalarOp<float>
{
    public static float Empty => 0;
    public static MetaIoError Read(IDataReader reader, ref float value) => reader.ReadFloat(ref value);
    /// <summary>
    /// The same widening applies here: a float converts implicitly to double, so the compiler would
    /// not catch WriteDouble in this place.
    /// </summary>
    public static MetaIoError Write(IDataWriter writer, float value) => writer.WriteFloat(value);
}

internal readonly struct DoubleOp : IScalarOp<double>
{
    public static double Empty => 0;
    public static MetaIoError Read(IDataReader reader, ref double value) => reader.ReadDouble(ref value);
    public static MetaIoError Write(IDataWriter writer, double value) => writer.WriteDouble(value);
}
