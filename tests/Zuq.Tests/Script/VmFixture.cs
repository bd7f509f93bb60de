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
    /// <summary>How a machine runs code: its tier, and for the compiled tier how soon it compiles.</summary>
    public readonly record struct Mode(ExecTier tier, int compile_after = 2)
    {
        public void Apply(VM vm)
        {
            vm.tier = tier;
            vm.compile_after = compile_after;
        }

        public override string ToString() => tier == ExecTier.Compiled ? tier + " after " + compile_after : tier.ToString();
    }

    /// <summary>The interpreter alone.</summary>
    public static readonly Mode Interpreted = new(ExecTier.Interpreter);
    /// <summary>One instruction at a time.</summary>
    public static readonly Mode Stepwise = new(ExecTier.Stepwise);
    /// <summary>Every function compiled when its frame is first met.</summary>
    public static readonly Mode Eager = new(ExecTier.Compiled, 0);

    static readonly AsyncLocal<Mode?> mode = new();

    /// <summary>
    /// The mode the machines made through <see cref="New"/> run in during the current test (the machine's
    /// own default when unset). The VM test classes run every test once per mode through subclasses that set it.
    /// </summary>
    public static Mode? Tier
    {
        get => mode.Value;
        set => mode.Value = value;
    }

    public static VM New(Types? types = null, IModuleLoader? loader = null)
    {
        var vm = new VM(types, loader);
        Tier?.Apply(vm);
        return vm;
    }

    /// <summary>A value as "type:value", the form the VM tests compare results in.</summary>
    public static string Show(Val v) =>
        (v.type?.GetName() ?? "?") + ":" + (ReferenceEquals(v.type, Types.String) ? v.str : v.num.ToString(CultureInfo.InvariantCulture));

    public static VM Make(params string[] sources) => Make(new Types(), sources);

    public static VM Make(Types types, params string[] sources)
    {
        var vm = New(types, new AsmLoader(types, sources));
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

    /// <summary>
    /// What a run shows from outside: its results (type, number, text, reference counts, list contents),
    /// the live objects of every pool, the failure (type, message, the ips of its trace) and the ticks.
    /// </summary>
    public sealed record Outcome(string shown, string results, string live, string? error, string? message, string trace, int ip, int ticks, string seen = "");

    /// <summary>The modes <see cref="Agree"/> runs a program in; the first is the plain one.</summary>
    public static readonly Mode[] AllTiers = [Stepwise, Interpreted, Eager, new(ExecTier.Compiled, 2)];

    /// <summary>A value with what can be seen of it: type, numbers, text, counts and, for lists, the elements.</summary>
    public static string Describe(Val v, int depth = 0)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append(v.type?.GetName() ?? "?").Append(':');
        if (ReferenceEquals(v.type, Types.String))
            sb.Append('"').Append(v.str).Append('"');
        else
            sb.Append(BitConverter.DoubleToInt64Bits(v._num).ToString("X", CultureInfo.InvariantCulture));
        if (v._num2 != 0 || v._num3 != 0 || v._num4 != 0)
            sb.Append('/').Append(v._num2.ToString("R", CultureInfo.InvariantCulture)).Append('/').Append(v._num3.ToString("R", CultureInfo.InvariantCulture)).Append('/').Append(v._num4.ToString("R", CultureInfo.InvariantCulture));
        sb.Append(" refs ").Append(v._refs);
        if (v._obj is ValList l)
        {
            sb.Append(" list refs ").Append(l.refs).Append(" [");
            for (int i = 0; i < l.Count; ++i)
                sb.Append(i > 0 ? ", " : "").Append(depth < 4 ? Describe(l[i], depth + 1) : "..");
            sb.Append(']');
        }
        else if (v._obj is VM.FuncPtr p)
        {
            sb.Append(" func refs ").Append(p.refs).Append(" ip ").Append(p.func_ip);
        }
        else if (v._obj != null && v._obj is not string)
        {
            sb.Append(" obj ").Append(v._obj.GetType().Name);
        }
        return sb.ToString();
    }

    /// <summary>Every pool's objects out of it (made minus free).</summary>
    public static string Live(VM vm) =>
        $"vals {vm.vals_pool.miss - vm.vals_pool.Free} frames {vm.frames_pool.miss - vm.frames_pool.Free} " +
        $"fibers {vm.fibers_pool.miss - vm.fibers_pool.Free} ptrs {vm.ptrs_pool.miss - vm.ptrs_pool.Free} " +
        $"lists {vm.vlsts_pool.miss - vm.vlsts_pool.Free} maps {vm.vmaps_pool.miss - vm.vmaps_pool.Free} " +
        $"coros {vm.coro_pool.Allocs - vm.coro_pool.Free}";

    /// <summary>Starts path on the machine and ticks it until it stops, fails or runs past max_ticks.</summary>
    public static Outcome RunOutcome(VM vm, string path, Val[] args, int max_ticks = 100_000)
    {
        var fb = vm.Start(path, args) ?? throw new Exception("No function " + path);
        int ticks = 0;
        try
        {
            while (vm.Tick(fb))
            {
                if (++ticks > max_ticks)
                    throw new Exception("Fiber did not end");
            }
        }
        catch (VM.Error e)
        {
            var inner = e.InnerException!;
            return new Outcome("", "", Live(vm), inner.GetType().Name, inner.Message, string.Join(" ", e.trace.Select(t => t.func + "@" + t.ip)), fb.ip, ticks);
        }
        var res = new List<string>();
        var shown = new List<string>();
        for (int i = 0; i < fb.result.Count; ++i)
        {
            res.Add(Describe(fb.result[i]));
            shown.Add(Show(fb.result[i]));
        }
        return new Outcome(string.Join(" | ", shown), string.Join(" | ", res), Live(vm), null, null, "", 0, ticks + 1);
    }

    /// <summary>
    /// Runs path on a fresh machine from make at every tier; each must show what the stepwise run shows,
    /// which is returned. args makes the arguments on the machine they are for; seen tells what the run
    /// left outside the machine (what its natives recorded).
    /// </summary>
    public static Outcome Agree(Func<VM> make, string path, Func<VM, Val[]>? args = null, Func<VM, string>? seen = null) =>
        AtEveryTier(make, vm =>
        {
            var o = RunOutcome(vm, path, args?.Invoke(vm) ?? []);
            return seen == null ? o : o with { seen = seen(vm) };
        });

    /// <summary>
    /// Runs a fresh machine from make through run at every tier; each must give what the stepwise run gives,
    /// which is returned. what names the program in a failure's message.
    /// </summary>
    public static T AtEveryTier<T>(Func<VM> make, Func<VM, T> run, string what = "") where T : class
    {
        T? plain = default;
        foreach (var t in AllTiers)
        {
            var vm = make();
            t.Apply(vm);
            var o = run(vm);
            if (plain == null)
                plain = o;
            else
                Assert.True(plain.Equals(o), what + "at " + t + ":\n  " + o + "\nstepwise:\n  " + plain);
        }
        return plain!;
    }
}
