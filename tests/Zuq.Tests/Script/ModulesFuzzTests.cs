/*
 * Damages valid modules, bundles and init code at random and checks that drosk either still
 * accepts them or fails in an expected way. Two base modules feed the parsing tests, one assembled
 * from text and one built from symbol objects; Mutate alters a copy, and Acceptable sorts the
 * exceptions that loading may raise. The last test goes further and registers modules with damaged
 * init code in a VM, then looks for leftovers in its modules and pools. Each test has its own
 * fixed seed, so a failure comes back on the next run.
 */
using drosk;
using drosk.marshall;
using DroskAsm;

namespace Zuq.Tests.Script;

public class ModulesFuzzTests
{
    /// <summary>
    /// Mixes an import, constants of several kinds, globals, init code and a function with a
    /// default argument, so that random edits can hit many parts of the module layout.
    /// </summary>
    private const string Source = """
        module fz
        import other
        const 3
        const "text"
        const named:other.F
        const type:[string][]int
        const type:ref float
        var g int
        var h [int]string
        init
          DeclVar $g int
          Constant 3
          SetVar $g
        end
        func f(a int, b ref float) string locals 3 defaults 1
          InitFrame 3
        top:
          GetVar 0
          Jump @top
          Return
        end
        """;

    // A namespace with every kind of script symbol, written by the runtime's own module writer.
    private static byte[] RichModule()
    {
        var types = new Types();
        var ns = new Namespace(types.gindex, "", "rich");
        var iface = new InterfaceSymbolScript("IShape");
        ns.Define(iface);
        var cls = new ClassSymbolScript("Box");
        cls.implements.Add(new Proxy<InterfaceSymbol>(iface));
        cls.Define(new FieldSymbolScript("w", new Proxy<IType>(Types.Float)));
        cls.Define(new FieldSymbolScript("items", new Proxy<IType>(new GenericArrayTypeSymbol(new Proxy<IType>(Types.Int)))));
        var virt = new FuncSymbolVirtualScript("Area", new FuncSignature(new Proxy<IType>(Types.Float)), 0);
        cls.Define(virt);
        ns.Define(cls);
        var en = new EnumSymbolScript("Kind");
        en.TryAddItem("A", 1);
        en.TryAddItem("B", 5);
        ns.Define(en);
        var sig = new FuncSignature(new Proxy<IType>(new TupleType(new Proxy<IType>(Types.Int), new Proxy<IType>(Types.String))), new Proxy<IType>(new RefType(new Proxy<IType>(Types.Int))));
        ns.Define(new FuncSymbolScript("pair", sig) { _module_name = "rich", ip_addr = 0 });
        ns.Define(new FuncSymbolScriptImported { name = "ext", _path_prefix = "lib.sub", _module_name = "lib" });
        ns.Nest("inner").Define(new VariableSymbol("v", new Proxy<IType>(new GenericMapTypeSymbol(new Proxy<IType>(Types.String), new Proxy<IType>(Types.Bool)))));
        var m = new CompiledModule("rich", ns, ["lib"], [new Const(1), new Const(new Proxy<IType>(Types.Int))], null, [14], new Ip2SrcLine());
        var ms = new MemoryStream();
        CompiledModule.ToStream(m, ms);
        return ms.ToArray();
    }

    /// <summary>
    /// The last arm asks for exactly System.Exception with a known text. A NullReferenceException
    /// or IndexOutOfRangeException matches no arm, so it escapes the filter and fails the test.
    /// </summary>
    private static bool Acceptable(Exception e) => e switch
    {
        Error or MsgPackFormatException or InvalidDataException or EndOfStreamException or InvalidCastException => true,
        // A negative section length, or a string length that is not a 7-bit integer.
        ArgumentOutOfRangeException or FormatException => true,
        FileNotFoundException or DirectoryNotFoundException => true,
        SymbolError => true,
        _ => e.GetType() == typeof(Exception) && KnownTexts.Any(t => e.Message.StartsWith(t, StringComparison.Ordinal)),
    };

    /// <summary>
    /// The new Exception().Message entry covers throws without a text, which carry the runtime's
    /// default message.
    /// </summary>
    private static readonly string[] KnownTexts =
    [
        "Unsupported version: ", "Unknown type: ", "Missing path", "Unknown format: ", "Key already exists: ",
        "File reference must stay inside the bundle folder", new Exception().Message,
    ];

    private static byte[] Mutate(byte[] src, Random rnd)
    {
        // Works on a copy, so the base array can be used again in the next round. One to three
        // edits are made, fewer if a cut empties the list, since an empty list has no index to
        // edit.
        var b = new List<byte>(src);
        int edits = rnd.Next(1, 4);
        for (int i = 0; i < edits && b.Count > 0; i++)
        {
            int at = rnd.Next(b.Count);
            switch (rnd.Next(5))
            {
                case 0: b[at] = (byte)rnd.Next(256); break;
                case 1: b[at] ^= (byte)(1 << rnd.Next(8)); break;
                // Next(1, 8) asks for 1 to 7 bytes and Min clips that at the end: with 2 bytes
                // left and a draw of 7, 2 go.
                case 2: b.RemoveRange(at, Math.Min(b.Count - at, rnd.Next(1, 8))); break;
                case 3: b.Insert(at, (byte)rnd.Next(256)); break;
                case 4: b.RemoveRange(at, b.Count - at); break;
            }
        }
        return b.ToArray();
    }

    private static void LoadAll(byte[] bundle)
    {
        var types = new Types();
        var loader = new ModuleLoader(types, new MemoryStream(bundle), Path.GetTempPath());
        // ToList fixes the names first, so the loop does not depend on the loader's collection
        // staying unchanged during Load.
        foreach (string name in loader.ModuleNames.ToList())
            loader.Load(name, types.ns, null);
    }

    [Fact]
    public void MutatedModulesFailOnlyWithClearErrors()
    {
        var rnd = new Random(20261227);
        byte[][] bases = [Assembler.Assemble(Source), RichModule()];
        // The undamaged bases must load, or the loop below could pass with nothing but acceptable
        // failures.
        foreach (byte[] b in bases)
            CompiledModule.FromStream(new Types(), new MemoryStream(b));
        for (int i = 0; i < 3000; i++)
        {
            byte[] bad = Mutate(bases[i % 2], rnd);
            try
            {
                // A mutation may be harmless, so success counts as a pass too.
                CompiledModule.FromStream(new Types(), new MemoryStream(bad));
            }
            catch (Exception e) when (Acceptable(e))
            {
            }
        }
    }

    [Fact]
    public void MutatedBundlesFailOnlyWithClearErrors()
    {
        var rnd = new Random(7);
        byte[] mod = Assembler.Assemble(Source);
        byte[] bundle = Bundle.ToBytes([BundleEntry.Bin("fz", mod), BundleEntry.Lz4("rich", RichModule()), BundleEntry.FileRef("f", "no-such-drosk-module.bin")]);
        // The clean check leaves out the file reference, because its file is not meant to exist
        // and would throw here.
        LoadAll(Bundle.ToBytes([BundleEntry.Bin("fz", mod), BundleEntry.Lz4("rich", RichModule())]));
        for (int i = 0; i < 3000; i++)
        {
            try
            {
                LoadAll(Mutate(bundle, rnd));
            }
            catch (Exception e) when (Acceptable(e))
            {
            }
        }
    }

    private const string InitSource = """
        module ini
        var n int
        var s string
        var lst []int
        var map [string]float
        init
          DeclVar $n int
          Constant 3
          SetVar $n
          Constant "text"
          SetVar $s
          DeclVar $lst []int
          New []int
          Constant 1
          ArrAddInplace
          Constant 2
          ArrAddInplace
          SetVar $lst
          DeclVar $map [string]float
          New [string]float
          Constant "k"
          Constant 1.5
          MapAddInplace
          SetVar $map
        end
        """;

    [Fact]
    public void MutatedInitCodeFailsOnlyWithTheMachinesErrorAndLeavesNothingBehind()
    {
        var rnd = new Random(20261228);
        var img = Assembler.AssembleImage(InitSource);
        // The loop replaces img.initcode in each round, so mutations start from this array and do
        // not pile up.
        var good = img.initcode!;
        var consts = img.constants;
        int consts_len = img.constants_len;
        for (int i = 0; i < 3000; i++)
        {
            img.initcode = Mutate(good, rnd);
            // Now and then the constants go as well, as when the module's constant count is damaged.
            bool no_consts = i % 7 == 0;
            img.constants = no_consts ? null : consts;
            img.constants_len = no_consts ? -2 : consts_len;
            var ms = new MemoryStream();
            img.Write(ms);
            var types = new Types();
            var vm = new VM(types);
            // Sits outside the try, because a module with damaged init code, or without its
            // constants, still has to parse; just registering and unloading may fail.
            var cm = CompiledModule.FromStream(types, new MemoryStream(ms.ToArray()), vm);
            try
            {
                vm.RegisterModule(cm);
                vm.UnloadModule("ini");
            }
            catch (VM.Error e)
            {
                Assert.Contains("in ini.drosk:0 (ip: ", e.Message);
                Assert.NotNull(e.InnerException);
            }
            // Checked after success and failure alike. A value, list or map that the init code
            // took and did not give back would make miss and Free differ in its pool.
            Assert.Empty(vm.modules);
            Assert.Equal(vm.vals_pool.miss, vm.vals_pool.Free);
            Assert.Equal(vm.vlsts_pool.miss, vm.vlsts_pool.Free);
            Assert.Equal(vm.vmaps_pool.miss, vm.vmaps_pool.Free);
        }
    }
}
