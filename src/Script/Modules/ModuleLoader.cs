using System.Buffers.Binary;
using System.Text;
using drosk.marshall;

namespace drosk;

/// <summary>Supplies compiled modules by name.</summary>
public interface IModuleLoader
{
    CompiledModule? Load(string module_name, INamedResolver resolver, Action<string>? on_import);
}

/// <summary>
/// Reads a module bundle: indexes every entry at construction (name, format, where its payload starts)
/// and decodes an entry only when its module is asked for.
/// </summary>
public class ModuleLoader : IModuleLoader
{
    public const byte COMPILE_FMT = 2;
    public const int VERSION = 1;

    public struct Entry
    {
        public ModuleBinaryFormat format;
        public long stream_pos;
    }

    private readonly Types types;
    private Stream source = null!;
    private MsgPackDataReader reader = null!;
    private readonly Lz4DecoderStream decoder;
    private readonly MemoryStream mod_stream;
    private readonly MemoryStream lz_stream;
    private readonly MemoryStream lz_dst_stream;
    private readonly Dictionary<string, Entry> name2entry;
    private readonly string folder;

    /// <param name="types">The registry modules are linked against.</param>
    /// <param name="source">A readable, seekable stream over the bundle; it is rewound.</param>
    /// <param name="folder">
    /// Where file-reference entries are looked up: by default the folder of the bundle file when the stream
    /// is a file, else the current directory. References cannot leave it.
    /// </param>
    public ModuleLoader(Types types, Stream source, string? folder = null)
    {
        this.types = types;
        decoder = new Lz4DecoderStream();
        mod_stream = new MemoryStream();
        lz_stream = new MemoryStream();
        lz_dst_stream = new MemoryStream();
        name2entry = new Dictionary<string, Entry>(StringComparer.Ordinal);
        this.folder = Path.GetFullPath(folder
            ?? (source is FileStream fs ? Path.GetDirectoryName(Path.GetFullPath(fs.Name)) : null)
            ?? Directory.GetCurrentDirectory());
        Init(source);
    }

    /// <summary>The names of the indexed modules.</summary>
    public IEnumerable<string> ModuleNames => name2entry.Keys;

    public void Init(Stream source)
    {
        name2entry.Clear();
        this.source = source;
        source.Position = 0;
        reader = new MsgPackDataReader(source);

        int fmt = 0;
        reader.ReadI32(ref fmt);
        Util.Verify(fmt == COMPILE_FMT);
        int version = 0;
        reader.ReadI32(ref version);
        Util.Verify(version == VERSION);

        int count = 0;
        reader.ReadI32(ref count);
        for (int i = 0; i < count; ++i)
        {
            int format = 0;
            reader.ReadI32(ref format);
            string name = "";
            reader.ReadString(ref name);
            var entry = new Entry { format = (ModuleBinaryFormat)format, stream_pos = source.Position };
            if (!name2entry.TryAdd(name, entry))
                throw new Exception("Key already exists: " + name);
            byte[] buf = TempBuffer.Get();
            int len = 0;
            reader.ReadRaw(ref buf, ref len);
            TempBuffer.Update(buf);
        }
    }

    public CompiledModule? Load(string module_name, INamedResolver resolver, Action<string>? on_import)
    {
        if (!name2entry.TryGetValue(module_name, out var entry))
            return null;
        DecodeBin(entry, out byte[] bytes, out int len);
        mod_stream.SetData(bytes, 0, len);
        return CompiledModule.FromStream(types, mod_stream, resolver, on_import);
    }

    /// <summary>The compiled module bytes of an entry, in <paramref name="res"/>[0 .. <paramref name="res_len"/>).</summary>
    public void DecodeBin(Entry entry, out byte[] res, out int res_len)
    {
        reader.SetPos(entry.stream_pos);
        byte[] p = TempBuffer.Get();
        int plen = 0;
        reader.ReadRaw(ref p, ref plen);
        TempBuffer.Update(p);

        switch (entry.format)
        {
            case ModuleBinaryFormat.FMT_BIN:
                res = p;
                res_len = plen;
                break;
            case ModuleBinaryFormat.FMT_FILE_REF:
                res = File.ReadAllBytes(ResolveFileRef(Encoding.UTF8.GetString(p, 0, plen)));
                res_len = res.Length;
                break;
            case ModuleBinaryFormat.FMT_LZ4:
                DecodeLz4(p, plen, out res, out res_len);
                break;
            default:
                throw new Exception("Unknown format: " + (Enum.IsDefined(entry.format) ? entry.format.ToString() : ((int)entry.format).ToString()));
        }
    }

    // An LZ4 entry must decode to exactly the size it states; a block that ends early, or one that would
    // produce more, is a damaged entry rather than a shorter or longer module.
    private void DecodeLz4(byte[] p, int plen, out byte[] res, out int res_len)
    {
        if (plen < 4)
            throw new InvalidDataException("LZ4 entry is too short for its size prefix");
        uint size = BinaryPrimitives.ReadUInt32LittleEndian(p);
        int block = plen - 4;
        // One block byte can stand for at most 255 decoded bytes, which bounds what a size may claim.
        if (size > 255L * block + 16 || size > int.MaxValue)
            throw new InvalidDataException("LZ4 entry claims " + size + " bytes from a block of " + block);

        lz_stream.SetData(p, 4, block);
        decoder.Reset(lz_stream);
        if (lz_dst_stream.Capacity < (int)size + 1)
            lz_dst_stream.Capacity = (int)size + 1;
        lz_dst_stream.SetLength((int)size + 1);
        byte[] dst = lz_dst_stream.GetBuffer();
        int got = 0;
        int limit = (int)size + 1;
        while (got < limit)
        {
            int n = decoder.Read(dst, got, limit - got);
            if (n == 0)
                break;
            got += n;
        }
        if (got != size)
            throw new InvalidDataException("LZ4 entry decodes to " + (got > size ? "more than " + size : got.ToString()) + " bytes, its size says " + size);
        lz_dst_stream.SetLength(got);
        lz_dst_stream.Position = got;
        res = dst;
        res_len = got;
    }

    // File references are relative to the bundle's folder and stay inside it.
    private string ResolveFileRef(string path)
    {
        if (path.Length == 0 || Path.IsPathRooted(path) || path.Split('/', '\\').Contains(".."))
            throw new Exception("File reference must stay inside the bundle folder: " + path);
        string full = Path.GetFullPath(Path.Combine(folder, path));
        string root = folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal))
            throw new Exception("File reference must stay inside the bundle folder: " + path);
        return full;
    }
}
