using System.Text;

namespace drosk.marshall;

/// <summary>
/// Reads marshalled data from first-generation MessagePack. It tracks the items taken in every open
/// container and never reads ahead, so the stream stays right behind the last item taken.
/// </summary>
public class MsgPackDataReader : IReader
{
    /// <summary>Deepest container nesting accepted; real data stays far below, hostile data would exhaust the stack.</summary>
    public const int MAX_DEPTH = 128;

    public struct StructPos
    {
        /// <summary>Item count of the container, -1 for open-ended.</summary>
        public int max;

        /// <summary>Items taken so far.</summary>
        public int curr;

        public StructPos(int max)
        {
            this.max = max;
            curr = 0;
        }
    }

    private Stream stream = null!;
    private MsgPackStreamReader io = null!;
    private StructPos[] structs_pos = new StructPos[8];
    private int depth;
    private byte[] strBuf = new byte[64];

    public MsgPackDataReader(Stream stream)
    {
        Reset(stream);
    }

    public void Reset(Stream stream)
    {
        this.stream = stream;
        depth = 0;
        io = new MsgPackStreamReader(stream);
    }

    /// <summary>Jumps to another place in the stream; every open container is dropped.</summary>
    public void SetPos(long pos)
    {
        stream.Position = pos;
        depth = 0;
    }

    /// <summary>Items the innermost container holds after the next one: 0 at top level, -1 open-ended.</summary>
    private int SpaceLeft()
    {
        if (depth == 0)
            return 0;
        ref StructPos top = ref structs_pos[depth - 1];
        if (top.max == -1)
            return -1;
        return top.max - top.curr - 1;
    }

    // A sized container whose items have all been taken refuses a further read at once, so a reader
    // that expects more than was written fails here instead of taking the enclosing container's item.
    private bool SpaceIsValid()
    {
        if (depth == 0)
            return true;
        ref StructPos top = ref structs_pos[depth - 1];
        return top.max == -1 || top.curr < top.max;
    }

    private void CheckPosAndRead()
    {
        if (!SpaceIsValid())
            throw new Error(ErrorCode.INVALID_POS, string.Empty);
        if (!io.Read())
            throw new Error(ErrorCode.IO_READ, string.Empty);
    }

    private void Next()
    {
        CheckPosAndRead();
        if (depth > 0)
            structs_pos[depth - 1].curr++;
    }

    private Error Mismatch() => new(ErrorCode.TYPE_MISMATCH, "Got type: " + io.Type);

    private int NextInt32()
    {
        Next();
        if (!io.IsInteger32)
            throw Mismatch();
        return unchecked((int)io.Int);
    }

    public void ReadI8(ref sbyte v) => v = unchecked((sbyte)NextInt32());
    public void ReadU8(ref byte v) => v = unchecked((byte)NextInt32());
    public void ReadI16(ref short v) => v = unchecked((short)NextInt32());
    public void ReadU16(ref ushort v) => v = unchecked((ushort)NextInt32());
    public void ReadI32(ref int v) => v = NextInt32();
    public void ReadU32(ref uint v) => v = unchecked((uint)NextInt32());

    public void ReadU64(ref ulong v)
    {
        long r = 0;
        ReadI64(ref r);
        v = unchecked((ulong)r);
    }

    public void ReadI64(ref long v)
    {
        Next();
        if (!io.IsInteger)
            throw Mismatch();
        v = io.Int;
    }

    public void ReadFloat(ref float v)
    {
        Next();
        if (io.IsInteger32)
            v = (float)io.Int;
        else if (io.Type is MsgPackType.Float or MsgPackType.Double)
            v = (float)io.Real;
        else
            throw Mismatch();
    }

    public void ReadBool(ref bool v)
    {
        Next();
        if (io.Type == MsgPackType.False)
            v = false;
        else if (io.Type == MsgPackType.True)
            v = true;
        else if (io.IsInteger32)
            v = io.Int != 0;
        else
            throw Mismatch();
    }

    public void ReadDouble(ref double v)
    {
        Next();
        if (io.Type == MsgPackType.UInt64)
            v = (ulong)io.Int;
        else if (io.IsInteger)
            v = io.Int;
        else if (io.Type is MsgPackType.Float or MsgPackType.Double)
            v = io.Real;
        else
            throw Mismatch();
    }

    public void ReadString(ref string v)
    {
        Next();
        if (!io.IsRaw)
            throw Mismatch();
        io.ReadPayload(ref strBuf);
        v = Encoding.UTF8.GetString(strBuf, 0, io.Length);
    }

    public void ReadRaw(ref byte[] v, ref int vlen)
    {
        Next();
        if (!io.IsRaw)
            throw Mismatch();
        io.ReadPayload(ref v);
        vlen = io.Length;
    }

    /// <summary>The length of the item just read, which must be an array.</summary>
    public void GetArraySize(ref int v)
    {
        if (!io.IsArray)
            throw Mismatch();
        v = io.Length;
    }

    public int BeginContainer()
    {
        CheckPosAndRead();
        int max;
        if (io.IsArray)
        {
            max = io.Length;
            // Every item takes at least one byte, so a count beyond the bytes left is a cut-short stream.
            long left = io.BytesLeft;
            if (left >= 0 && max > left)
                throw new Error(ErrorCode.IO_READ, string.Empty);
        }
        else if (io.Int == -1 && io.Type is MsgPackType.NegativeFixNum or MsgPackType.Int8 or MsgPackType.Int16 or MsgPackType.Int32)
        {
            max = -1;
        }
        else
            throw Mismatch();
        if (depth >= MAX_DEPTH)
            throw new Error(ErrorCode.INVALID_POS, "Containers nested deeper than " + MAX_DEPTH);
        if (depth == structs_pos.Length)
            Array.Resize(ref structs_pos, depth * 2);
        structs_pos[depth++] = new StructPos(max);
        return max;
    }

    public void EndContainer()
    {
        if (depth == 0)
            throw new Error(ErrorCode.INVALID_POS, string.Empty);
        while (SpaceLeft() >= 0)
        {
            SkipField();
            structs_pos[depth - 1].curr++;
        }
        depth--;
        if (depth > 0)
            structs_pos[depth - 1].curr++;
    }

    /// <summary>
    /// Passes over one whole item, nested arrays and maps included. It works through a count of pending
    /// items instead of recursing, so deep nesting cannot exhaust the stack, and it stops at the end of the stream.
    /// </summary>
    private void SkipField()
    {
        long pending = 1;
        while (pending > 0)
        {
            if (!io.Read())
                return;
            pending--;
            if (io.IsArray)
                pending += io.Length;
            else if (io.IsMap)
                pending += 2L * io.Length;
            else if (io.IsRaw)
                io.SkipPayload();
        }
    }
}
