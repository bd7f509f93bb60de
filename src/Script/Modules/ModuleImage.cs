/*
 * Reads and writes the module layout strictly in sequence: version, name, imports, symbols,
 * initialisation code, bytecode, constants and the address-to-line table. Each section is a 32-bit
 * length followed by its bytes, and nothing marks where a field begins, so Read and Write must
 * keep the same order and widths. Neither interprets the section contents, and both leave the
 * caller's stream open.
 */
using System.Text;

namespace drosk;

/// <summary>
/// The byte layout of a compiled module, with its sections kept as raw bytes: what the module reader
/// parses first and what module writers (the runtime's and the assembler's) put out.
/// </summary>
public sealed class ModuleImage
{
    public const uint HEADER_VERSION = 1;

    public string name = "";
    public List<string> imports = new();
    public byte[] symbols = [];
    /// <summary>
    /// Kept apart from the array's own length so that a buffer larger than its content can be
    /// passed; Write puts out just the first symbols_len bytes.
    /// </summary>
    public int symbols_len;
    public byte[]? initcode;
    public byte[]? bytecode;
    public byte[]? constants;
    public int constants_len;
    public Ip2SrcLine ip2src_line = new();

    /// <summary>Reads every field in order; every length is checked against the bytes left before it is allocated.</summary>
    public static ModuleImage Read(Stream src)
    {
        using var r = new BinaryReader(src, Encoding.UTF8, leaveOpen: true);
        var img = new ModuleImage();
        uint version = r.ReadUInt32();
        // Tested before anything else is read, since the layout of the rest depends on it.
        if (version != HEADER_VERSION)
            throw new Exception("Unsupported version: " + version);
        img.name = r.ReadString();
        int imports_num = r.ReadInt32();
        // An import takes at least one byte, the length prefix of an empty string.
        CheckCount(src, imports_num, 1);
        for (int i = 0; i < imports_num; ++i)
            img.imports.Add(r.ReadString());

        int symbols_len = r.ReadInt32();
        // A negative length is an error here, and zero gives an empty array. The three sections
        // below instead treat zero or less as absent and leave their field null.
        if (symbols_len < 0)
            throw new ArgumentOutOfRangeException(nameof(symbols_len), symbols_len, "Negative symbols length");
        img.symbols = ReadBlock(r, symbols_len);
        img.symbols_len = symbols_len;

        int initcode_len = r.ReadInt32();
        if (initcode_len > 0)
            img.initcode = ReadBlock(r, initcode_len);
        int bytecode_len = r.ReadInt32();
        if (bytecode_len > 0)
            img.bytecode = ReadBlock(r, bytecode_len);
        int constants_len = r.ReadInt32();
        if (constants_len > 0)
        {
            img.constants = ReadBlock(r, constants_len);
            img.constants_len = constants_len;
        }

        int lines_num = r.ReadInt32();
        // An entry is two 32-bit integers, hence 8 bytes: a count of 100 needs 800 bytes left in
        // the stream.
        CheckCount(src, lines_num, 8);
        for (int i = 0; i < lines_num; ++i)
        {
            int ip = r.ReadInt32();
            int line = r.ReadInt32();
            img.ip2src_line.Add(ip, line);
        }
        return img;
    }

    public void Write(Stream dst)
    {
        using var w = new BinaryWriter(dst, Encoding.UTF8, leaveOpen: true);
        w.Write(HEADER_VERSION);
        w.Write(name);
        w.Write(imports.Count);
        foreach (string imp in imports)
            w.Write(imp);
        WriteBlock(w, symbols, symbols_len);
        WriteBlock(w, initcode, initcode?.Length ?? 0);
        WriteBlock(w, bytecode, bytecode?.Length ?? 0);
        WriteBlock(w, constants, constants_len);
        w.Write(ip2src_line.ips.Count);
        // One index runs over both lists, so they must be equally long; Ip2SrcLine.Add keeps them
        // so.
        for (int i = 0; i < ip2src_line.ips.Count; ++i)
        {
            w.Write(ip2src_line.ips[i]);
            w.Write(ip2src_line.lines[i]);
        }
    }

    private static void WriteBlock(BinaryWriter w, byte[]? bytes, int len)
    {
        // The length goes out even when it is zero, because the reader expects one for each
        // section.
        w.Write(len);
        if (len > 0)
            w.Write(bytes!, 0, len);
    }

    // A count of items that take at least itemSize bytes each cannot exceed what the stream still holds.
    private static void CheckCount(Stream src, int count, int itemSize)
    {
        // The product is taken as a long because an int could overflow: 300,000,000 entries of 8
        // bytes are 2,400,000,000. Zero and negative counts pass, and the callers' loops then do
        // nothing. A stream that cannot seek is not tested.
        if (count > 0 && src.CanSeek && (long)count * itemSize > src.Length - src.Position)
            throw new EndOfStreamException("Module data ends before its " + count + " entries");
    }

    private static byte[] ReadBlock(BinaryReader r, int len)
    {
        Stream s = r.BaseStream;
        // This must precede ReadBytes, which would otherwise be asked to allocate whatever length
        // the data claims.
        if (s.CanSeek && len > s.Length - s.Position)
            throw new EndOfStreamException("Module data ends inside a section of " + len + " bytes");
        if (s.CanSeek)
        {
            byte[] all = r.ReadBytes(len);
            if (all.Length < len)
                throw new EndOfStreamException();
            return all;
        }
        // Without a known length, grow only as the bytes arrive.
        var ms = new MemoryStream();
        // A length of 200,000 is read in pieces of at most 81,920, 81,920 and 36,160 bytes; a
        // short read just leaves more for the next round.
        var chunk = new byte[Math.Min(len, 81920)];
        int left = len;
        while (left > 0)
        {
            int n = r.Read(chunk, 0, Math.Min(left, chunk.Length));
            if (n <= 0)
                throw new EndOfStreamException();
            ms.Write(chunk, 0, n);
            left -= n;
        }
        return ms.ToArray();
    }
}
