namespace drosk.marshall;

/// <summary>
/// Writes marshalled data as first-generation MessagePack and counts the items of every open container,
/// so a container opened for n items takes exactly n.
/// </summary>
public class MsgPackDataWriter : IWriter
{
    private MsgPackStreamWriter io = null!;

    /// <summary>Per open container the items it may still take, -1 for open-ended; the bottom entry is the top level.</summary>
    private readonly Stack<int> space = new();

    public MsgPackDataWriter(Stream stream)
    {
        Reset(stream);
    }

    public void Reset(Stream stream)
    {
        io = new MsgPackStreamWriter(stream);
        space.Clear();
        space.Push(1);
    }

    private void DecSpace()
    {
        if (space.Count == 0)
            throw new Error(ErrorCode.NO_RESERVED_SPACE, string.Empty);
        int left = space.Pop();
        if (left == -1)
        {
            space.Push(-1);
            return;
        }
        if (left < 1)
        {
            space.Push(left);
            throw new Error(ErrorCode.NO_RESERVED_SPACE, string.Empty);
        }
        space.Push(left - 1);
    }

    public void WriteI8(sbyte v) { io.WriteSigned(v); DecSpace(); }
    public void WriteU8(byte v) { io.WriteUnsigned(v); DecSpace(); }
    public void WriteI16(short v) { io.WriteSigned(v); DecSpace(); }
    public void WriteU16(ushort v) { io.WriteUnsigned(v); DecSpace(); }
    public void WriteI32(int v) { io.WriteSigned(v); DecSpace(); }
    public void WriteU32(uint v) { io.WriteUnsigned(v); DecSpace(); }
    public void WriteI64(long v) { io.WriteSigned(v); DecSpace(); }
    public void WriteU64(ulong v) { io.WriteUnsigned(v); DecSpace(); }
    public void WriteFloat(float v) { io.WriteFloat(v); DecSpace(); }

    /// <summary>Booleans travel as the integers 0 and 1, not as MessagePack false and true.</summary>
    public void WriteBool(bool v) => WriteI32(v ? 1 : 0);

    public void WriteDouble(double v) { io.WriteDouble(v); DecSpace(); }

    /// <summary>A null string is written as the empty string.</summary>
    public void WriteString(string? v) { io.WriteString(v); DecSpace(); }

    /// <summary>Writes bytes as one raw item (module bundles carry their payloads this way).</summary>
    public void WriteRaw(ReadOnlySpan<byte> v)
    {
        io.WriteRawHeader(v.Length);
        io.WriteBytes(v);
        DecSpace();
    }

    public void WriteNil() { io.WriteNil(); DecSpace(); }

    public void BeginContainer(int len)
    {
        if (len < -1)
            throw new ArgumentOutOfRangeException(nameof(len), len, "Container length must be -1 or more");
        DecSpace();
        space.Push(len);
        if (len == -1)
            io.WriteOpenEnded();
        else
            io.WriteArrayHeader(len);
    }

    public void EndContainer()
    {
        if (space.Count < 2)
            throw new Error(ErrorCode.NO_RESERVED_SPACE, string.Empty);
        int left = space.Pop();
        if (left != -1 && left != 0)
            throw new Error(ErrorCode.DANGLING_DATA, "Not written items amount: " + left);
    }
}
