/*
 * Turns the raw sections of a ModuleImage into live symbols and constants, and back. Loading
 * parses the image, announces the imports, decodes the symbols into a new namespace and only then
 * decodes the constants, whose references go through the same symbol factory. Saving encodes the
 * namespace and the constant pool to byte arrays and lets ModuleImage lay them out. The constant
 * pool has its own encoding here, a count and then a type byte and payload per entry, so
 * ReadConstants and WriteConstants must change together.
 */
using System.Text;
using drosk.marshall;

namespace drosk;

/// <summary>A loaded module: its symbols, initialisation code, bytecode, constants, globals and line map.</summary>
public class CompiledModule
{
    public const uint HEADER_VERSION = ModuleImage.HEADER_VERSION;
    public const int MAX_GLOBALS = 128;

    public uint id;
    public string name;
    public Namespace ns;
    public byte[]? initcode;
    public byte[]? bytecode;
    public List<string> imports;
    public List<Const> constants;
    public FixedStack<Val> gvars;
    public Ip2SrcLine ip2src_line;

    public CompiledModule(string name, Namespace ns, List<string> imports, List<Const> constants, byte[]? initcode, byte[]? bytecode, Ip2SrcLine ip2src_line)
    {
        this.name = name;
        this.ns = ns;
        this.imports = imports;
        this.constants = constants;
        this.initcode = initcode;
        this.bytecode = bytecode;
        this.ip2src_line = ip2src_line;
        // Only the storage for globals is made here, with a fixed capacity of MAX_GLOBALS; no
        // constructor argument supplies values for it.
        gvars = new FixedStack<Val>(MAX_GLOBALS);
    }

    /// <summary>
    /// Reads a module. Its imports are announced through <paramref name="on_import"/>, in order, before its
    /// own symbols are read, so that the symbols it refers to exist by then.
    /// </summary>
    public static CompiledModule FromStream(Types types, Stream src, INamedResolver? resolver = null, Action<string>? on_import = null)
    {
        var ns = new Namespace(types.gindex);
        // The link to the registry's namespace is made before any symbol is decoded, because
        // without a resolver the new namespace itself is what the factory looks names up in.
        ns.links.Add(types.ns);
        var factory = new SymbolFactory(types, resolver ?? ns);

        var img = ModuleImage.Read(src);
        if (on_import != null)
        {
            foreach (string imp in img.imports)
                on_import(imp);
        }

        // The stream covers just the first symbols_len bytes, so decoding cannot run on into spare
        // bytes of the array.
        Marshall.Stream2Obj(new MemoryStream(img.symbols, 0, img.symbols_len, writable: false), ref ns, factory);

        var constants = new List<Const>();
        // The image leaves its constants null when the section is empty, so the length test also
        // guards the null; the module then gets an empty list.
        if (img.constants_len > 0)
            ReadConstants(factory, img.constants!, constants);

        return new CompiledModule(img.name, ns, img.imports, constants, img.initcode, img.bytecode, img.ip2src_line);
    }

    public static CompiledModule FromFile(string file, Types types)
    {
        using var fs = new FileStream(file, FileMode.Open, FileAccess.Read);
        // Neither a resolver nor an import callback is passed, so the imports are listed in the
        // module but not announced.
        return FromStream(types, fs);
    }

    public static void ReadConstants(SymbolFactory factory, byte[] bytes, List<Const> list)
    {
        var ms = new MemoryStream(bytes, writable: false);
        // The reader and Marshall take turns on the same memory stream. This works because
        // BinaryReader consumes just the bytes of each value and does not read ahead.
        using var r = new BinaryReader(ms, Encoding.UTF8, leaveOpen: true);
        int count = r.ReadInt32();
        for (int i = 0; i < count; ++i)
        {
            var type = (ConstType)r.ReadByte();
            switch (type)
            {
                case ConstType.STR:
                    list.Add(new Const(r.ReadString()));
                    break;
                case ConstType.INAMED:
                    list.Add(new Const(ReadRef<INamed>(ms, factory)));
                    break;
                case ConstType.ITYPE:
                    list.Add(new Const(ReadRef<IType>(ms, factory)));
                    break;
                case ConstType.INT:
                case ConstType.FLT:
                case ConstType.BOOL:
                case ConstType.NIL:
                    // These four kinds share one payload, a double, even where it carries nothing,
                    // as for NIL. The integer 7 is the type byte 1 followed by the eight bytes of
                    // 7.0.
                    list.Add(new Const(type, r.ReadDouble(), ""));
                    break;
                default:
                    throw new Exception("Unknown type: " + Const.TypeName(type));
            }
        }
    }

    // A named constant is a reference read in place from the constant bytes; it must name something.
    private static Proxy<T> ReadRef<T>(Stream s, SymbolFactory factory) where T : class, INamed
    {
        var p = Marshall.Stream2Obj<Proxy<T>>(s, factory);
        if (string.IsNullOrEmpty(p.path))
            throw new Exception("Missing path");
        return p;
    }

    /// <summary>
    /// Encodes a constant pool. The result is the whole buffer of the stream written into, so zero bytes may
    /// follow the last entry; readers stop after the counted entries.
    /// </summary>
    public static byte[] WriteConstants(List<Const> constants)
    {
        var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true);
        w.Write(constants.Count);
        foreach (var c in constants)
        {
            // The type is tested before its byte is written, so an undefined kind raises an error
            // instead of producing an entry that ReadConstants would reject.
            if (c.type < ConstType.INT || c.type > ConstType.ITYPE)
                throw new Exception("Unknown type: " + Const.TypeName(c.type));
            w.Write((byte)c.type);
            switch (c.type)
            {
                case ConstType.STR:
                    w.Write(c.str);
                    break;
                case ConstType.INAMED:
                    // Marshall writes to ms directly, past the writer, so everything the writer
                    // holds must be in ms first or the type byte could land behind its reference.
                    w.Flush();
                    Marshall.Obj2Stream(c.inamed, ms);
                    break;
                case ConstType.ITYPE:
                    w.Flush();
                    Marshall.Obj2Stream(c.itype, ms);
                    break;
                default:
                    // INT, FLT, BOOL and NIL end up here, matching the shared double on the
                    // reading side.
                    w.Write(c.num);
                    break;
            }
        }
        w.Flush();
        return ms.GetBuffer();
    }

    public static void ToStream(CompiledModule m, Stream dst)
    {
        byte[] symbols = Marshall.Obj2Bytes(m.ns);
        // Even an empty pool yields a buffer, since its zero count is written, so the constants
        // section of a saved module is not empty. Its stated length is that of the whole array,
        // spare bytes included.
        byte[] constants = WriteConstants(m.constants);
        var img = new ModuleImage
        {
            name = m.name,
            imports = m.imports,
            symbols = symbols,
            symbols_len = symbols.Length,
            initcode = m.initcode,
            bytecode = m.bytecode,
            constants = constants,
            constants_len = constants.Length,
            ip2src_line = m.ip2src_line,
        };
        img.Write(dst);
    }

    public static void ToFile(CompiledModule m, string file)
    {
        using var fs = new FileStream(file, FileMode.Create, FileAccess.Write);
        ToStream(m, fs);
    }
}
