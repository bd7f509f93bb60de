/*
 * Exercises the compiled module format from both ends: a source listing is assembled, read back
 * through the private Read helper and compared field by field, then written and read again. The
 * damaged and odd cases skip the assembler; Module and Raw lay out the sections by hand, so a
 * length can disagree with the data behind it. The header, imports, symbols, init code, bytecode,
 * constants and line map come in that order, and several tests depend on it. Nearly every expected
 * index and address derives from Sample, so an edit there has to be carried into the assertions.
 */
using System.Text;
using drosk;
using DroskAsm;

namespace Zuq.Tests.Script;

public class ModulesTests
{
    private const string Sample = """
        module game.sample
        import util
        import math
        const 7
        const -2.5
        const true
        const false
        const "héllo"
        const nil
        const named:util.Helper
        const type:int
        const type:[]float
        const type:[string]int
        const type:ref Foo
        var counter int
        var names []string
        init
          DeclVar $counter int
          Constant 41
          SetVar $counter
        end
        func add(a int, b string) float locals 3 defaults 1
          InitFrame 3
          ArgVar 0
          DefArg 0 @have_b
          Constant "x"
        have_b:
          ArgVar 1
          GetVar 0
          ReturnVal 1
        end
        func run() void
          Call @add 1+d0
          Pop
          Return
        end
        """;

    /// <summary>
    /// Each call gets a fresh Types unless one is passed. A test passes its own when it compares
    /// the result with objects in that registry, or reads twice against the same one.
    /// </summary>
    private static CompiledModule Read(byte[] bytes, Types? types = null, Action<string>? on_import = null)
        => CompiledModule.FromStream(types ?? new Types(), new MemoryStream(bytes), null, on_import);

    [Fact]
    public void AssembledModuleReadsBackWithEveryConstantType()
    {
        // Kept in a local because the namespace check below needs the very registry that the
        // reader linked in.
        var types = new Types();
        var m = Read(Assembler.Assemble(Sample), types);
        Assert.Equal("game.sample", m.name);
        Assert.Equal(new List<string> { "util", "math" }, m.imports);
        // The list is sized for the maximum number of globals at load, although the sample
        // declares only two variables and two functions.
        Assert.Equal(CompiledModule.MAX_GLOBALS, m.gvars.Capacity);
        Assert.Equal(0u, m.id);

        var c = m.constants;
        Assert.Equal((ConstType.INT, 7.0), (c[0].type, c[0].num));
        Assert.Equal((ConstType.FLT, -2.5), (c[1].type, c[1].num));
        Assert.Equal((ConstType.BOOL, 1.0), (c[2].type, c[2].num));
        Assert.Equal((ConstType.BOOL, 0.0), (c[3].type, c[3].num));
        Assert.Equal((ConstType.STR, "héllo"), (c[4].type, c[4].str));
        Assert.Equal(ConstType.NIL, c[5].type);
        Assert.Equal((ConstType.INAMED, "util.Helper"), (c[6].type, c[6].inamed.path));
        Assert.Equal((ConstType.ITYPE, "int"), (c[7].type, c[7].itype.path));
        Assert.Same(Types.Int, c[7].itype.Get());
        // Made types travel whole behind their generated names.
        var arr = Assert.IsType<GenericArrayTypeSymbol>(c[8].itype.Get());
        Assert.Equal("[]float", arr.GetName());
        Assert.Same(Types.Float, arr.item_type.Get());
        var map = Assert.IsType<GenericMapTypeSymbol>(c[9].itype.Get());
        Assert.Equal("[string]int", map.GetName());
        Assert.Same(Types.String, map.key_type.Get());
        // Foo is defined nowhere, so only the generated name is checked; resolving the target
        // would give nothing to compare.
        Assert.Equal("ref Foo", Assert.IsType<RefType>(c[10].itype.Get()).GetName());
        // Code constants follow the declared ones in order of first use, without repeats.
        Assert.Equal((ConstType.INT, 41.0), (c[11].type, c[11].num));
        Assert.Equal((ConstType.STR, "x"), (c[12].type, c[12].str));
        Assert.Equal(13, c.Count);

        Assert.Equal("game.sample", m.ns.module_name);
        // The built-in types are reached through this link, which is how a path such as "int"
        // resolves from inside the module.
        Assert.Same(types.ns, m.ns.links[0]);
        var counter = Assert.IsType<VariableSymbol>(m.ns.Resolve("counter"));
        Assert.Equal(0, counter.scope_idx);
        Assert.Same(Types.Int, counter.GetIType());
        Assert.Same(m.ns, counter.scope);
        Assert.Equal("[]string", Assert.IsType<VariableSymbol>(m.ns.Resolve("names")).type.path);
        var add = Assert.IsType<FuncSymbolScript>(m.ns.Resolve("add"));
        Assert.Equal("func float(int,string)", add.signature.GetName());
        // Slot 2 follows the two variables, showing that functions and variables share one
        // numbering. The other numbers come from "locals 3 defaults 1" and from add being the
        // first code emitted, at address 0.
        Assert.Equal((2, 3, 1, 0, "game.sample"), (add.scope_idx, add.local_vars_num, add.default_args_num, add.ip_addr, add._module_name));
        var run = Assert.IsType<FuncSymbolScript>(m.ns.Resolve("run"));
        Assert.Equal("func void()", run.signature.GetName());
        // The body of add fills bytes 0 to 17, so run begins at 18.
        Assert.Equal(18, run.ip_addr);
        // The call is opcode 23, a three-byte address (0, where add starts) and a four-byte
        // argument word. "1+d0" packs to 65: an argument count of 1 plus 64, the bit for default
        // argument 0.
        Assert.Equal(new byte[] { 23, 0, 0, 0, 65, 0, 0, 0 }, m.bytecode![18..26]);
        // Constant indexes are three bytes, low byte first: DeclVar names slot 0 and constant 7
        // (type:int), Constant loads index 11 (the 41 appended after the eleven declared entries),
        // and SetVar stores to slot 0.
        Assert.Equal(new byte[] { 8, 0, 7, 0, 0, 1, 11, 0, 0, 6, 0 }, m.initcode);
        // The line map points into the source: ip 0 is InitFrame on line 23.
        Assert.Equal(23, m.ip2src_line.TryMap(0));
        Assert.Equal(33, m.ip2src_line.TryMap(18));
    }

    [Fact]
    public void ConstantsBecomeValues()
    {
        var vm = new VM();
        var m = Read(Assembler.Assemble(Sample));
        Val i = m.constants[0].ToVal(vm);
        Assert.Same(Types.Int, i.type);
        Assert.Equal(7, i.num);
        Assert.Same(Types.Float, m.constants[1].ToVal(vm).type);
        Assert.True(m.constants[2].ToVal(vm).bval);
        Assert.Equal("héllo", m.constants[4].ToVal(vm).str);
        // Each conversion of a nil constant returns the shared null value and takes one more
        // reference on it, so two calls must raise the count by exactly 2.
        int refs = vm.null_val.Refs;
        Assert.Same(vm.null_val, m.constants[5].ToVal(vm));
        Assert.Same(vm.null_val, m.constants[5].ToVal(vm));
        Assert.Equal(refs + 2, vm.null_val.Refs);
        Val t = m.constants[7].ToVal(vm);
        // A type constant becomes a value of type any whose obj holds the unresolved reference,
        // not the type itself.
        Assert.Same(Types.Any, t.type);
        Assert.Equal("int", ((Proxy<IType>)t.obj!).path);
        // 0.5 gives false, so the conversion is not a plain test for nonzero.
        Assert.False(new Const(ConstType.BOOL, 0.5, "").ToVal(vm).bval);
        Assert.Equal("Bad type", Assert.Throws<Exception>(() => new Const((ConstType)9, 0, "").ToVal(vm)).Message);
    }

    [Fact]
    public void WriterRoundTripsWhatTheReaderMade()
    {
        // The same registry serves both reads, so the constants of the two modules can be compared
        // through it.
        var types = new Types();
        var m = Read(Assembler.Assemble(Sample), types);
        var first = new MemoryStream();
        CompiledModule.ToStream(m, first);
        var again = Read(first.ToArray(), types);
        var second = new MemoryStream();
        CompiledModule.ToStream(again, second);
        // Compares the writer's output with its output after one more read. The assembler's own
        // bytes are not part of the comparison.
        Assert.Equal(first.ToArray(), second.ToArray());
        Assert.Equal(m.constants.Count, again.constants.Count);
        for (int i = 0; i < m.constants.Count; ++i)
            Assert.True(m.constants[i].Equals(again.constants[i]), "constant " + i);
        Assert.Equal(m.ip2src_line.ips, again.ip2src_line.ips);
        Assert.Equal(m.bytecode, again.bytecode);

        // GetTempFileName creates an empty file, so ToFile has to cope with a path that already
        // exists.
        string file = Path.GetTempFileName();
        try
        {
            CompiledModule.ToFile(m, file);
            Assert.Equal("game.sample", CompiledModule.FromFile(file, types).name);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void ImportsAreAnnouncedInOrderBeforeTheSymbolsAreRead()
    {
        var img = Assembler.AssembleImage(Sample);
        // 0xC1 is the one byte MessagePack never assigns, so the symbol section is bound to fail.
        // Names collected despite the exception prove that the callback ran earlier. The length is
        // set along with the bytes so the section itself is still framed correctly.
        img.symbols = [0xC1];
        img.symbols_len = 1;
        var ms = new MemoryStream();
        img.Write(ms);
        var seen = new List<string>();
        Assert.Throws<drosk.marshall.MsgPackFormatException>(() => Read(ms.ToArray(), on_import: seen.Add));
        Assert.Equal(new List<string> { "util", "math" }, seen);
    }

    private static byte[] Raw(Action<BinaryWriter> body)
    {
        var ms = new MemoryStream();
        // The writer leaves the stream open and is disposed before ToArray, so what it buffered
        // has been flushed by then.
        using (var w = new BinaryWriter(ms, Encoding.UTF8, true))
            body(w);
        return ms.ToArray();
    }

    /// <summary>
    /// FromHexString rejects spaces, hence the Replace.
    /// </summary>
    private static readonly byte[] EmptyNamespace = Convert.FromHexString("FFA0A1 6DFF90".Replace(" ", ""));

    /// <summary>
    /// Builds a version 1 module named "m". A zero or negative count is written as it stands with
    /// no data after it, and constLen is independent of constants.Length, so callers can produce
    /// inconsistent files. The closing 0 is the number of line map entries.
    /// </summary>
    private static byte[] Module(int imports, int initLen, int codeLen, byte[] constants, int constLen, byte[]? symbols = null)
        => Raw(w =>
        {
            w.Write(1u);
            w.Write("m");
            w.Write(imports);
            for (int i = 0; i < imports; i++) w.Write("i" + i);
            symbols ??= EmptyNamespace;
            w.Write(symbols.Length);
            w.Write(symbols);
            w.Write(initLen);
            if (initLen > 0) w.Write(new byte[initLen]);
            w.Write(codeLen);
            if (codeLen > 0) w.Write(new byte[codeLen]);
            w.Write(constLen);
            w.Write(constants);
            w.Write(0);
        });

    [Fact]
    public void AbsentSectionsAndOddLengths()
    {
        // Negative counts act like zero for imports and bytecode. An absent code section reads as
        // null, while absent imports and constants read as empty lists.
        var m = Read(Module(-3, 0, -1, [], 0));
        Assert.Null(m.initcode);
        Assert.Null(m.bytecode);
        Assert.Empty(m.imports);
        Assert.Empty(m.constants);

        // A count of 0 followed by stray bytes reads as no constants; zeros after the namespace are ignored.
        byte[] stray = [0, 0, 0, 0, 9, 9, 9];
        m = Read(Module(0, 2, 0, stray, stray.Length, [.. EmptyNamespace, 0, 0, 0]));
        Assert.Empty(m.constants);
        Assert.Equal(2, m.initcode!.Length);
    }

    [Theory]
    [InlineData("09", "Unknown type: 9")]
    [InlineData("00", "Unknown type: 0")]
    [InlineData("06 FF A0 91 CE FF FF FF FF", "Missing path")]
    [InlineData("07 FF A0 91 CE FF FF FF FF", "Missing path")]
    public void BadConstantsAreRefused(string entry, string msg)
    {
        byte[] e = Convert.FromHexString(entry.Replace(" ", ""));
        // The section starts with a little-endian count of 1, followed by the single entry under
        // test; the entry's first byte is its type tag.
        byte[] section = [1, 0, 0, 0, .. e];
        Assert.Equal(msg, Assert.Throws<Exception>(() => Read(Module(0, 0, 0, section, section.Length))).Message);
        // The writer refuses an unknown tag with the same text as the reader.
        Assert.Equal("Unknown type: 9", Assert.Throws<Exception>(() => CompiledModule.WriteConstants([new Const((ConstType)9, 0, "")])).Message);
    }

    [Fact]
    public void VersionAndTruncation()
    {
        byte[] good = Module(0, 0, 0, [], 0);
        // Only the four version bytes are swapped, so the rest of the file cannot be the cause of
        // the error.
        byte[] v3 = [3, 0, 0, 0, .. good[4..]];
        Assert.Equal("Unsupported version: 3", Assert.Throws<Exception>(() => Read(v3)).Message);
        Assert.Throws<EndOfStreamException>(() => Read([]));
        // A section length far beyond the data is refused before anything that large is allocated.
        byte[] huge = Raw(w => { w.Write(1u); w.Write("m"); w.Write(0); w.Write(int.MaxValue); });
        Assert.Throws<EndOfStreamException>(() => Read(huge));
        // Unlike the import and bytecode counts, a negative symbol section length is an error.
        byte[] negative = Raw(w => { w.Write(1u); w.Write("m"); w.Write(0); w.Write(-5); });
        Assert.Throws<ArgumentOutOfRangeException>(() => Read(negative));
        // The three zeros are the init, code and constant lengths; int.MaxValue then claims a line
        // map of which no entry follows.
        byte[] manyLines = Raw(w => { w.Write(1u); w.Write("m"); w.Write(0); w.Write(EmptyNamespace.Length); w.Write(EmptyNamespace); w.Write(0); w.Write(0); w.Write(0); w.Write(int.MaxValue); });
        Assert.Throws<EndOfStreamException>(() => Read(manyLines));
    }
}
