namespace drosk;

/// <summary>
/// A growable instruction buffer, and the operand readers that work on code arrays in place. Operands are
/// little-endian; a reader first advances the ip and then reads, so it leaves the ip on the last byte read.
/// </summary>
public class Bytecode
{
    public MemoryStream stream = new();

    public static uint Decode8(byte[] bytecode, ref int ip)
    {
        ++ip;
        return bytecode[ip];
    }

    public static uint Decode16(byte[] bytecode, ref int ip)
    {
        uint v = bytecode[++ip];
        v |= (uint)bytecode[++ip] << 8;
        return v;
    }

    public static uint Decode24(byte[] bytecode, ref int ip)
    {
        uint v = bytecode[++ip];
        v |= (uint)bytecode[++ip] << 8;
        v |= (uint)bytecode[++ip] << 16;
        return v;
    }

    public static uint Decode32(byte[] bytecode, ref int ip)
    {
        uint v = bytecode[++ip];
        v |= (uint)bytecode[++ip] << 8;
        v |= (uint)bytecode[++ip] << 16;
        v |= (uint)bytecode[++ip] << 24;
        return v;
    }

    public static uint Decode(byte[] bytecode, int num_bytes, ref int ip)
    {
        return num_bytes switch
        {
            1 => Decode8(bytecode, ref ip),
            2 => Decode16(bytecode, ref ip),
            3 => Decode24(bytecode, ref ip),
            4 => Decode32(bytecode, ref ip),
            _ => throw new Exception("Invalid amount of bytes: " + num_bytes),
        };
    }

    public int Write8(uint v) => WriteLE(v, 1);
    public int Write16(uint v) => WriteLE(v, 2);
    public int Write24(uint v) => WriteLE(v, 3);
    public int Write32(uint v) => WriteLE(v, 4);

    public int Write(byte v) => WriteLE(v, 1);
    public int Write(ushort v) => WriteLE(v, 2);
    public int Write(uint v) => WriteLE(v, 4);
    public int Write(bool v) => WriteLE(v ? 1u : 0u, 1);

    public int Write(uint v, int num_bytes)
    {
        if (num_bytes < 1 || num_bytes > 4)
            throw new Exception("Invalid amount of bytes: " + num_bytes);
        return WriteLE(v, num_bytes);
    }

    public int Write(Bytecode other)
    {
        other.WriteTo(stream);
        return (int)other.stream.Length;
    }

    private int WriteLE(uint v, int n)
    {
        Span<byte> b = stackalloc byte[4];
        for (int i = 0; i < n; ++i)
            b[i] = (byte)(v >> (8 * i));
        stream.Write(b[..n]);
        return n;
    }

    /// <summary>Copies the content written so far into <paramref name="dst"/>.</summary>
    public void WriteTo(MemoryStream dst) => dst.Write(stream.GetBuffer(), 0, (int)stream.Length);

    /// <summary>Overwrites <paramref name="num_bytes"/> bytes at <paramref name="pos"/> and returns to where writing was.</summary>
    public void PatchAt(int pos, uint value, int num_bytes)
    {
        long keep = stream.Position;
        stream.Position = pos;
        Write(value, num_bytes);
        stream.Position = keep;
    }

    public void Reset(byte[] bytes, int size)
    {
        stream.SetLength(0);
        stream.Write(bytes, 0, size);
        stream.Position = 0;
    }

    public byte[] GetBytes() => stream.ToArray();

    public ushort Position => (ushort)stream.Position;
}
