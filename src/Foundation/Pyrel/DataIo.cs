namespace Pyrel;

/// <summary>The writer every sync goes through: one operation per scalar width plus array framing.</summary>
public interface IDataWriter
{
    MetaIoError WriteI8(sbyte value);
    MetaIoError WriteU8(byte value);
    MetaIoError WriteI16(short value);
    MetaIoError WriteU16(ushort value);
    MetaIoError WriteI32(int value);
    MetaIoError WriteU32(uint value);
    MetaIoError WriteI64(long value);
    MetaIoError WriteU64(ulong value);
    MetaIoError WriteFloat(float value);
    MetaIoError WriteBool(bool value);
    MetaIoError WriteDouble(double value);
    /// <summary>A null text is written as the empty text.</summary>
    MetaIoError WriteString(string? value);
    MetaIoError WriteRaw(byte[] value);
    /// <summary>Opens an array of <paramref name="length"/> items.</summary>
    MetaIoError BeginContainer(int length);
    MetaIoError EndContainer();
    /// <summary><see cref="MetaIoError.NONE"/> when every array is closed.</summary>
    MetaIoError End();
    MetaIoError WriteNil();
}

/// <summary>
/// The reader every sync goes through. Each operation delivers its value through its by-reference
/// argument; integer and bool reads store 0 when they fail, the others leave the target unchanged.
/// </summary>
public interface IDataReader
{
    MetaIoError ReadI8(ref sbyte value);
    MetaIoError ReadU8(ref byte value);
    MetaIoError ReadI16(ref short value);
    MetaIoError ReadU16(ref ushort value);
    MetaIoError ReadI32(ref int value);
    MetaIoError ReadU32(ref uint value);
    MetaIoError ReadU64(ref ulong value);
    MetaIoError ReadI64(ref long value);
    MetaIoError ReadFloat(ref float value);
    MetaIoError ReadBool(ref bool value);
    MetaIoError ReadDouble(ref double value);
    MetaIoError ReadString(ref string value);
    /// <summary>
    /// Copies the stored bytes to the start of <paramref name="value"/>, which is made when absent and
    /// grown when shorter; <paramref name="count"/> gets the number of stored bytes.
    /// </summary>
    MetaIoError ReadRaw(ref byte[] value, out int count);
    MetaIoError ReadNil();
    /// <summary>Opens the next value, which must be an array.</summary>
    MetaIoError BeginContainer();
    /// <summary>The item count of the array just opened.</summary>
    MetaIoError GetContainerSize(out int size);
    MetaIoError EndContainer();

    /// <summary>
    /// How many of <paramref name="count"/> announced elements it is safe to reserve room for before
    /// they are read: a hostile length must not make the caller allocate more than the data can hold.
    /// </summary>
    int CapacityHint(int count);
}
