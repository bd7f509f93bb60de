using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using drosk;
using Jint;
using Lua;
using Lua.Standard;
using MoonSharp.Interpreter;
using JintEngine = Jint.Engine;
using MoonScript = MoonSharp.Interpreter.Script;
using NLuaFunction = NLua.LuaFunction;
using NLuaState = NLua.Lua;

namespace Zuq.Bench.Script;

/// <summary>
/// The same programs (Programs/bench.dasm, bench.lua, bench.js) in Drosk, in Lua 5.4 (native Lua through
/// NLua, MoonSharp, LuaCSharp) and in JavaScript (Jint): recursive fib(27); a 10^7-iteration arithmetic
/// loop; building and summing a 10^5-element list; binary-trees of depth 14; spectral-norm of n 300;
/// n-body, 500,000 steps over arrays of floats; fannkuch-redux of n 9; and the fiber shapes: 1,000 fibers
/// yielding 100 times (coroutines in Lua, generators in JavaScript) and the unit-script shape, 1,000 or
/// 10,000 fibers each calling a host function with two arguments and yielding, 100 times. Each engine's
/// result is checked against the C# reference of the program, in setup and on every run. NLua (native Lua)
/// is the baseline of each program.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByParams)]
public class VmBench
{
    // The expected result comes from the C# reference, computed when the case is set up.
    sealed record Case(string fn, double n, Func<double> reference, bool exact)
    {
        double? expected;
        public double Expected => expected ??= reference();
    }

    // With ZUQ_BENCH_QUICK=1 (CI's dry run, which only executes the output checks) every program runs at a
    // small size, so that the slow peers finish in seconds; the figures are measured at the full sizes.
    static readonly bool Quick = Environment.GetEnvironmentVariable("ZUQ_BENCH_QUICK") == "1";

    static int Size(int full, int quick) => Quick ? quick : full;

    static double Fib(int n) => n < 2 ? n : Fib(n - 1) + Fib(n - 2);

    static Case Sized(string fn, int full, int quick, Func<int, double> reference, bool exact)
    {
        int n = Size(full, quick);
        return new(fn, n, () => reference(n), exact);
    }

    static readonly Dictionary<string, Case> Cases = new()
    {
        ["fib"] = Sized("fib", 27, 18, Fib, true),
        // loop sums i / 2 over 0 .. n-1, list sums the n elements it built.
        ["loop"] = Sized("loop", 10_000_000, 100_000, n => (double)n * (n - 1) / 4, true),
        ["list"] = Sized("list", 100_000, 10_000, n => (double)n * (n - 1) / 2, true),
        ["binarytrees"] = Sized("binarytrees", 14, 8, VmBenchReference.BinaryTrees, true),
        ["spectralnorm"] = Sized("spectralnorm", 300, 40, VmBenchReference.SpectralNorm, false),
        ["nbody"] = Sized("nbody", 500_000, 5_000, VmBenchReference.NBody, false),
        ["fannkuch"] = Sized("fannkuch", 9, 7, VmBenchReference.Fannkuch, true),
        // The fiber shapes give the number of passes until every fiber ended: 100 yields, then the end.
        ["fibers"] = Sized("fibers", 1000, 100, _ => 101, true),
        ["units1k"] = Sized("units", 1000, 100, _ => 101, true),
        ["units10k"] = Sized("units", 10_000, 1_000, _ => 101, true),
    };

    // ZUQ_BENCH_PROGRAMS=units1k,units10k (say) measures only the programs named, to look at a few closely.
    static readonly string[]? Only = Environment.GetEnvironmentVariable("ZUQ_BENCH_PROGRAMS")?.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);

    public static IEnumerable<string> Programs => Only == null ? Cases.Keys : Cases.Keys.Where(Only.Contains);

    [ParamsSource(nameof(Programs))]
    public string Program = "fib";

    Case c = null!;
    double host_sum;

    VM vm = null!;
    readonly Val[] arg = new Val[1];
    NLuaState nlua = null!;
    NLuaFunction nluaFn = null!;
    MoonScript moon = null!;
    DynValue moonFn = null!;
    LuaState luacs = null!;
    LuaValue lcsFn;
    JintEngine jint = null!;

    static string Source(string name)
    {
        using var s = typeof(VmBench).Assembly.GetManifestResourceStream("programs/" + name)
            ?? throw new FileNotFoundException("missing embedded program " + name);
        return new StreamReader(s).ReadToEnd();
    }

    /// <summary>The host function of the unit scripts, as each engine calls it.</summary>
    public void Host(double a, double b) => host_sum += a + b;

    /// <summary>A VM over the bench module, with the host natives sqrt(x) and host(a, b) it calls.</summary>
    public static VM MakeDrosk(Action<double, double> host)
    {
        var types = new Types();
        var sqrt = new FuncSymbolNative("sqrt", new Proxy<IType>(Types.Float), (VM.Frame frm, FuncArgsInfo info, ref Drox st) =>
        {
            var x = frm.stack.Pop();
            double r = Math.Sqrt(x._num);
            x.Release();
            frm.stack.Push(Val.NewFlt(frm.vm, r));
            return null;
        }, new FuncArgSymbol("x", new Proxy<IType>(Types.Float)));
        var hostFn = new FuncSymbolNative("host", new Proxy<IType>(Types.Void), (VM.Frame frm, FuncArgsInfo info, ref Drox st) =>
        {
            var b = frm.stack.Pop();
            var a = frm.stack.Pop();
            host(a._num, b._num);
            b.Release();
            a.Release();
            return null;
        }, new FuncArgSymbol("a", new Proxy<IType>(Types.Float)), new FuncArgSymbol("b", new Proxy<IType>(Types.Float)));
        types.ns.Define(sqrt);
        types.ns.Define(hostFn);
        var src = Source("bench.dasm").Replace("%sqrt%", sqrt.scope_idx.ToString()).Replace("%host%", hostFn.scope_idx.ToString());
        return ScriptRig.Machine(types, src, "bench.dasm");
    }

    void Init()
    {
        c = Cases[Program];
        _ = c.Expected;
        vm = MakeDrosk(Host);

        var lua = Source("bench.lua");
        nlua = new NLuaState();
        nlua.RegisterFunction("host", this, typeof(VmBench).GetMethod(nameof(Host)));
        nlua.DoString(lua);
        nluaFn = nlua.GetFunction(c.fn);

        moon = new MoonScript();
        moon.Globals["host"] = (Action<double, double>)Host;
        moon.DoString(lua);
        moonFn = moon.Globals.Get(c.fn);

        luacs = LuaState.Create();
        luacs.OpenStandardLibraries();
        luacs.Environment["host"] = new LuaFunction("host", (ctx, ct) =>
        {
            Host(ctx.GetArgument<double>(0), ctx.GetArgument<double>(1));
            return new ValueTask<int>(ctx.Return());
        });
        luacs.DoStringAsync(lua).AsTask().GetAwaiter().GetResult();
        lcsFn = luacs.Environment[c.fn];

        jint = new JintEngine();
        jint.SetValue("host", (Action<double, double>)Host);
        jint.Execute(Source("bench.js"));
    }

    [GlobalSetup(Target = nameof(Drosk))] public void SetupDrosk() { Init(); Warm(Drosk); }
    [GlobalSetup(Target = nameof(NLua))] public void SetupNLua() { Init(); Warm(NLua); }
    [GlobalSetup(Target = nameof(MoonSharp))] public void SetupMoonSharp() { Init(); Warm(MoonSharp); }
    [GlobalSetup(Target = nameof(LuaCSharp))] public void SetupLuaCSharp() { Init(); Warm(LuaCSharp); }
    [GlobalSetup(Target = nameof(Jint))] public void SetupJint() { Init(); Warm(Jint); }

    // The short job warms a case up with three iterations of as many runs as its pilot asks for, which for
    // a long run is one or two: the 10,000 unit fibers were measured while .NET was still moving the code
    // to its optimised tier (each iteration faster than the one before). Every engine runs its program
    // here, first to check the output, then again until WARM has gone by; CI's quick run checks once.
    static readonly TimeSpan WARM = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Drosk's run of a program twenty times in a row after the setup's warm-up, each run's time printed, with
    /// a compacting collection before each run or none: how much one run differs from the next as the
    /// pools hand their objects round. Run with:
    /// dotnet run -c Release --project bench/Zuq.Bench -- --vm-runs PROGRAM [--compact]
    /// </summary>
    public static void RunsInARow(string program, bool compact)
    {
        var b = new VmBench { Program = program };
        b.SetupDrosk();
        var times = new List<string>();
        for (int i = 0; i < 20; ++i)
        {
            if (compact)
                GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            var sw = System.Diagnostics.Stopwatch.StartNew();
            b.Drosk();
            times.Add(sw.Elapsed.TotalMilliseconds.ToString("F1", System.Globalization.CultureInfo.InvariantCulture));
        }
        Console.WriteLine(program + (compact ? ", compacted before each run" : "") + ": " + string.Join(' ', times) + " ms");
    }

    static void Warm(Func<double> run)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        do
            run();
        while (!Quick && sw.Elapsed < WARM);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        nlua.Dispose();
        luacs.Dispose();
        jint.Dispose();
    }

    // A result is checked on every run: exactly for counts and sums of whole numbers, to the last few bits
    // for the floating-point programs. The unit scripts' host calls are checked as well.
    double Expect(double got)
    {
        double expected = c.Expected;
        bool ok = c.exact ? got == expected : Math.Abs(got - expected) <= 1e-12 * Math.Abs(expected);
        if (!ok)
            throw new InvalidOperationException(Program + ": expected " + expected.ToString("R") + ", got " + got.ToString("R"));
        if (c.fn == "units" && host_sum != VmBenchReference.UnitsHostSum((int)c.n))
            throw new InvalidOperationException(Program + ": host calls summed to " + host_sum + ", expected " + VmBenchReference.UnitsHostSum((int)c.n));
        return got;
    }

    /// <summary>Runs a bench function to its end; the fiber shapes start n fibers and tick them together.</summary>
    double RunDrosk()
    {
        if (c.fn == "fibers" || c.fn == "units")
        {
            for (int i = 1; i <= c.n; ++i)
            {
                if (c.fn == "fibers")
                {
                    vm.Start("y100");
                    continue;
                }
                arg[0] = Val.NewFlt(vm, i);
                vm.Start("unit", arg);
            }
            int passes = 0;
            do
                ++passes;
            while (vm.Tick());
            return passes;
        }
        arg[0] = Val.NewFlt(vm, c.n);
        var fb = vm.Start(c.fn, arg)!;
        while (vm.Tick(fb))
        {
        }
        return fb.result[0].num;
    }

    [Benchmark]
    public double Drosk()
    {
        host_sum = 0;
        return Expect(RunDrosk());
    }

    [Benchmark(Baseline = true)]
    public double NLua()
    {
        host_sum = 0;
        return Expect(Convert.ToDouble(nluaFn.Call(c.n)[0]));
    }

    [Benchmark]
    public double MoonSharp()
    {
        host_sum = 0;
        return Expect(moon.Call(moonFn, c.n).Number);
    }

    [Benchmark]
    public double LuaCSharp()
    {
        host_sum = 0;
        return Expect(luacs.CallAsync(lcsFn, [c.n]).AsTask().GetAwaiter().GetResult()[0].Read<double>());
    }

    [Benchmark]
    public double Jint()
    {
        host_sum = 0;
        return Expect(jint.Invoke(c.fn, c.n).AsNumber());
    }
}
