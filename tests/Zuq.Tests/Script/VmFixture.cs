using System.Globalization;
using drosk;
using DroskAsm;

namespace Zuq.Tests.Script;

/// <summary>Modules assembled from text, served by name like the bundle loader serves them.</summary>
public sealed class AsmLoader : IModuleLoader
{
    readonly Types types;
    readonly NativeTable? natives;
    readonly Dictionary<string, byte[]> modules = new();
    public readonly List<string> loads = new();

    public AsmLoader(Types types, params string[] sources) : this(types, null, sources)
    {
    }

    /// <summary>A loader whose sources may call natives by name, as <paramref name="natives"/> lists them.</summary>
    public AsmLoader(Types types, NativeTable? natives, params string[] sources)
    {
        this.types = types;
        this.natives = natives;
        foreach (var src in sources)
            Add(src);
    }

    public void Add(string src) => modules[Assembler.ModuleNameOf(src)] = Assembler.Assemble(src, Assembler.ModuleNameOf(src) + ".dasm", natives);

    public void Add(string name, byte[] bytes) => modules[name] = bytes;

    public CompiledModule? Load(string module_name, INamedResolver resolver, Action<string>? on_import)
    {
        loads.Add(module_name);
        if (!modules.TryGetValue(module_name, out var b))
            return null;
        return CompiledModule.FromStream(types, new MemoryStream(b), resolver, on_import);
    }
}

/// <summary>The game's natives table as the repository ships it.</summary>
public static class ShippedNatives
{
    public static string Path => RepoPaths.Of("content", "scripts", "natives.tsv");

    static readonly Lazy<NativeTable> table = new(() => NativeTable.Load(Path));

    public static NativeTable Table => table.Value;
}

public static class Bundles
{
    /// <summary>Every module of a bundle, each loaded after the modules it imports.</summary>
    public static Dictionary<string, CompiledModule> LoadAll(ModuleLoader loader, Types types)
    {
        var loaded = new Dictionary<string, CompiledModule>();
        void Import(string name)
        {
            if (!loaded.ContainsKey(name))
                loaded[name] = loader.Load(name, types.ns, Import) ?? throw new Exception("Module not loaded: " + name);
        }
        foreach (string name in loader.ModuleNames.ToList())
            Import(name);
        return loaded;
    }
}

public static class Vms
{
    /// <summary>A value as "type:value", the form the VM tests compare results in.</summary>
    public static string Show(Val v) =>
        (v.type?.GetName() ?? "?") + ":" + (ReferenceEquals(v.type, Types.String) ? v.str : v.num.ToString(CultureInfo.InvariantCulture));

    public static VM Make(params string[] sources) => Make(new Types(), sources);

    public static VM Make(Types types, params string[] sources)
    {
        var vm = new VM(types, new AsmLoader(types, sources));
        foreach (var src in sources)
            Assert.True(vm.LoadModule(Assembler.ModuleNameOf(src)));
        return vm;
    }

    /// <summary>A module "m" holding the given text after its header line.</summary>
    public static VM Module(string body, Types? types = null) => Make(types ?? new Types(), "module m\n" + body);

    /// <summary>Ticks the fiber until it stops (at most <paramref name="max_ticks"/> ticks) and returns how many ticks ran.</summary>
    public static int RunToEnd(VM vm, VM.Fiber fb, int max_ticks = 1000)
    {
        int n = 0;
        while (vm.Tick(fb))
        {
            if (++n > max_ticks)
                throw new Exception("Fiber did not end");
        }
        return n + 1;
    }

    public static VM.Fiber Start(VM vm, string path, params Val[] args) =>
        vm.Start(path, args) ?? throw new Exception("No function " + path);

    /// <summary>Runs a function to its end and gives its results, bottom first.</summary>
    public static List<Val> Run(VM vm, string path, params Val[] args) => Run(vm, path, new FuncArgsInfo(0), args);

    public static List<Val> Run(VM vm, string path, FuncArgsInfo args_info, params Val[] args)
    {
        var fb = vm.Start(path, args_info, args) ?? throw new Exception("No function " + path);
        RunToEnd(vm, fb);
        var res = new List<Val>();
        for (int i = 0; i < fb.result.Count; ++i)
            res.Add(fb.result[i]);
        return res;
    }

    public static Val One(VM vm, string path, params Val[] args)
    {
        var r = Run(vm, path, args);
        Assert.Single(r);
        return r[0];
    }

    /// <summary>A snapshot of free counts of every pool, to compare before and after a run.</summary>
    public static string Pools(VM vm) =>
        $"vals {vm.vals_pool.Free}/{vm.vals_pool.miss} frames {vm.frames_pool.Free}/{vm.frames_pool.miss} " +
        $"fibers {vm.fibers_pool.Free}/{vm.fibers_pool.miss} ptrs {vm.ptrs_pool.Free}/{vm.ptrs_pool.miss} " +
        $"lists {vm.vlsts_pool.Free}/{vm.vlsts_pool.miss} maps {vm.vmaps_pool.Free}/{vm.vmaps_pool.miss} " +
        $"coros {vm.coro_pool.Free}/{vm.coro_pool.Allocs}";

    /// <summary>Total misses of every pool: unchanged across a run means it allocated nothing new.</summary>
    public static int Misses(VM vm) =>
        vm.vals_pool.miss + vm.frames_pool.miss + vm.fibers_pool.miss + vm.ptrs_pool.miss + vm.vlsts_pool.miss + vm.vmaps_pool.miss + vm.coro_pool.Allocs;

    /// <summary>True when every pooled object is back in its pool (values: all but those still held).</summary>
    public static void AssertBalanced(VM vm, int held_vals = 0)
    {
        Assert.Equal(vm.frames_pool.miss, vm.frames_pool.Free);
        Assert.Equal(vm.ptrs_pool.miss, vm.ptrs_pool.Free);
        Assert.Equal(vm.coro_pool.Allocs, vm.coro_pool.Free);
        Assert.Equal(vm.vlsts_pool.miss, vm.vlsts_pool.Free);
        Assert.Equal(vm.vals_pool.miss - held_vals, vm.vals_pool.Free);
    }
}
