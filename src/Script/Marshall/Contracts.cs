namespace drosk.marshall;

/// <summary>Anything that walks its fields through <see cref="Marshall"/> in one fixed order, both ways.</summary>
public interface IMarshallable
{
    void Sync(SyncContext ctx);
}

/// <summary>A marshallable object that travels with its class id in front, so a factory can remake it.</summary>
public interface IMarshallableGeneric : IMarshallable
{
    uint ClassId();
}

/// <summary>A struct with a known field count (-1 when open-ended).</summary>
public interface IFixedStruct
{
    int GetFieldsNum();
}

/// <summary>Makes an empty object for a class id read from the wire, or null for an unknown id.</summary>
public interface IFactory
{
    IMarshallableGeneric? CreateById(uint id);
}

public interface IReader
{
    void ReadI8(ref sbyte v);
    void ReadU8(ref byte v);
    void ReadI16(ref short v);
    void ReadU16(ref ushort v);
    void ReadI32(ref int v);
    void ReadU32(ref uint v);
    void ReadU64(ref ulong v);
    void ReadI64(ref long v);
    void ReadFloat(ref float v);
    void ReadBool(ref bool v);
    void ReadDouble(ref double v);
    void ReadString(ref string v);
    void ReadRaw(ref byte[] v, ref int vlen);
    /// <summary>Opens a container and returns its item count, -1 for an open-ended one.</summary>
    int BeginContainer();
    void EndContainer();
}

public interface IWriter
{
    void WriteI8(sbyte v);
    void WriteU8(byte v);
    void WriteI16(short v);
    void WriteU16(ushort v);
    void WriteI32(int v);
    void WriteU32(uint v);
    void WriteI64(long v);
    void WriteU64(ulong v);
    void WriteFloat(float v);
    void WriteBool(bool v);
    void WriteDouble(double v);
    void WriteString(string? v);
    /// <summary>Opens a container for <paramref name="len"/> items, or an open-ended one for -1.</summary>
    void BeginContainer(int len);
    void EndContainer();
}

/// <summary>The direction of one marshalling pass; a small value copied into every call.</summary>
public struct SyncContext
{
    public bool is_read;
    public IReader? reader;
    public IWriter? writer;
    public IFactory? factory;

    public static SyncContext NewReader(IReader reader, IFactory? factory)
    {
        return new SyncContext { is_read = true, reader = reader, writer = null, factory = factory };
    }

    public static SyncContext NewWriter(IWriter writer, IFactory? factory)
    {
        return new SyncContext { is_read = false, reader = null, writer = writer, factory = factory };
    }

    /// <summary>The reader of a read pass; a write pass has none.</summary>
    public readonly IReader Reader => reader ?? throw new InvalidOperationException("Not a reading context");

    /// <summary>The writer of a write pass; a read pass has none.</summary>
    public readonly IWriter Writer => writer ?? throw new InvalidOperationException("Not a writing context");
}
