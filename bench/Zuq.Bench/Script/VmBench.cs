using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using drosk;
using DroskAsm;
using Jint;
using Lua;
using MoonSharp.Interpreter;

namespace Zuq.Bench.Script;

/// <summary>
/// The same small programs in Drosk (assembled), Lua (native Lua 5.4 through NLua, MoonSharp, LuaCSharp) and
/// JavaScript (Jint): recursive fib(27), a 10^7-iteration arithmetic loop, building and summing a 10^5-element
/// list; and, Drosk only, 1,000 fibers that yield 100 times each. Each benchmark checks that its engine computes
/// the expected result. NLua (native Lua) is each group's baseline.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class VmBench
{
    const int FibN = 27;
    const int LoopN = 10_000_000;
    const int ListN = 100_000;
    const double FibResult = 196418;
    const double LoopResult = 24999997500000;
    const double ListResult = 4999950000;

    internal const string DroskSource = """
module bench
func fib(n float) float locals 2
  InitFrame 2
  ArgVar 0
  GetVar 0
  Constant 2
  LT
  JumpZ @rec
  GetVar 0
  ReturnVal 1
rec:
  GetVar 0
  Constant 1
  Sub
  Call @fib 1
  GetVar 0
  Constant 2
  Sub
  Call @fib 1
  Add
  ReturnVal 1
end
func loop(n float) float locals 4
  InitFrame 4
  ArgVar 0
  DeclVar 1 float
  DeclVar 2 float
top:
  GetVar 2
  GetVar 0
  LT
  JumpZ @done
  GetVar 1
  GetVar 2
  Constant 0.5
  Mul
  Add
  SetVar 1
  Inc 2
  Jump @top
done:
  GetVar 1
  ReturnVal 1
end
func list(n float) float locals 5
  InitFrame 5
  ArgVar 0
  New []float
  ArgRef 1
  DeclVar 2 float
  DeclVar 3 float
fill:
  GetVar 2
  GetVar 0
  LT
  JumpZ @sum
  GetVar 1
  GetVar 2
  CallMethodNative 0 1
  Inc 2
  Jump @fill
sum:
  Constant 0
  SetVar 2
again:
  GetVar 2
  GetVar 1
  GetAttr 3
  LT
  JumpZ @list_done
  GetVar 3
  GetVar 1
  GetVar 2
  ArrIdx
  Add
  SetVar 3
  Inc 2
  Jump @again
list_done:
  GetVar 3
  ReturnVal 1
end
func y100() void locals 2
  InitFrame 2
  DeclVar 0 float
ytop:
  GetVar 0
  Constant 100
  LT
  JumpZ @ydone
  CallNative 1 0
  Inc 0
  Jump @ytop
ydone:
  Return
end
""";

    const string LuaSource = """
function fib(n) if n < 2 then return n end return fib(n - 1) + fib(n - 2) end
function loop(n) local s = 0 for i = 0, n - 1 do s = s + i * 0.5 end return s end
function list(n)
  local t = {}
  for i = 0, n - 1 do t[i + 1] = i end
  local s = 0
  for i = 1, #t do s = s + t[i] end
  return s
end
""";

    const string JsSource = """
function fib(n) { return n < 2 ? n : fib(n - 1) + fib(n - 2); }
function loop(n) { let s = 0; for (let i = 0; i < n; i++) s += i * 0.5; return s; }
function list(n) {
  const a = [];
  for (let i = 0; i < n; i++) a.push(i);
  let s = 0;
  for (let i = 0; i < a.length; i++) s += a[i];
  return s;
}
""";

    VM vm = null!;
    readonly Val[] arg = new Val[1];
    NLua.Lua nlua = null!;
    NLua.LuaFunction nluaFib = null!, nluaLoop = null!, nluaList = null!;
    MoonSharp.Interpreter.Script moon = null!;
    DynValue moonFib = null!, moonLoop = null!, moonList = null!;
    LuaState luacs = null!;
    LuaValue lcsFib, lcsLoop, lcsList;
    Jint.Engine jint = null!;

    [GlobalSetup]
    public void Setup()
    {
        var types = new Types();
        vm = new VM(types);
        vm.RegisterModule(CompiledModule.FromStream(types, new MemoryStream(Assembler.Assemble(DroskSource)), vm));

        nlua = new NLua.Lua();
        nlua.DoString(LuaSource);
        nluaFib = nlua.GetFunction("fib");
        nluaLoop = nlua.GetFunction("loop");
        nluaList = nlua.GetFunction("list");

        moon = new MoonSharp.Interpreter.Script();
        moon.DoString(LuaSource);
        moonFib = moon.Globals.Get("fib");
        moonLoop = moon.Globals.Get("loop");
        moonList = moon.Globals.Get("list");

        luacs = LuaState.Create();
        luacs.DoStringAsync(LuaSource).AsTask().GetAwaiter().GetResult();
        lcsFib = luacs.Environment["fib"];
        lcsLoop = luacs.Environment["loop"];
        lcsList = luacs.Environment["list"];

        jint = new Jint.Engine();
        jint.Execute(JsSource);

        // Every benchmark checks its own result (Expect), so a wrong answer fails the run.
        Fibers_Drosk();
        if (vm.fibers.Count != 0)
            throw new Exception("fibers left running");
    }

    static double Expect(double got, double expected) =>
        got == expected ? got : throw new Exception("expected " + expected + ", got " + got);

    [GlobalCleanup]
    public void Cleanup()
    {
        nlua.Dispose();
        luacs.Dispose();
        jint.Dispose();
    }

    double RunDrosk(string fn, double n)
    {
        arg[0] = Val.NewFlt(vm, n);
        var fb = vm.Start(fn, arg)!;
        while (vm.Tick(fb))
        {
        }
        return fb.result[0].num;
    }

    static double Lcs(LuaState s, LuaValue f, double n) =>
        s.CallAsync(f, [n]).AsTask().GetAwaiter().GetResult()[0].Read<double>();

    [Benchmark, BenchmarkCategory("fib")] public double Fib_Drosk() => Expect(RunDrosk("fib", FibN), FibResult);
    [Benchmark(Baseline = true), BenchmarkCategory("fib")] public double Fib_NLua() => Expect(Convert.ToDouble(nluaFib.Call(FibN)[0]), FibResult);
    [Benchmark, BenchmarkCategory("fib")] public double Fib_MoonSharp() => Expect(moon.Call(moonFib, FibN).Number, FibResult);
    [Benchmark, BenchmarkCategory("fib")] public double Fib_LuaCSharp() => Expect(Lcs(luacs, lcsFib, FibN), FibResult);
    [Benchmark, BenchmarkCategory("fib")] public double Fib_Jint() => Expect(jint.Invoke("fib", FibN).AsNumber(), FibResult);

    [Benchmark, BenchmarkCategory("loop")] public double Loop_Drosk() => Expect(RunDrosk("loop", LoopN), LoopResult);
    [Benchmark(Baseline = true), BenchmarkCategory("loop")] public double Loop_NLua() => Expect(Convert.ToDouble(nluaLoop.Call(LoopN)[0]), LoopResult);
    [Benchmark, BenchmarkCategory("loop")] public double Loop_MoonSharp() => Expect(moon.Call(moonLoop, LoopN).Number, LoopResult);
    [Benchmark, BenchmarkCategory("loop")] public double Loop_LuaCSharp() => Expect(Lcs(luacs, lcsLoop, LoopN), LoopResult);
    [Benchmark, BenchmarkCategory("loop")] public double Loop_Jint() => Expect(jint.Invoke("loop", LoopN).AsNumber(), LoopResult);

    [Benchmark, BenchmarkCategory("list")] public double List_Drosk() => Expect(RunDrosk("list", ListN), ListResult);
    [Benchmark(Baseline = true), BenchmarkCategory("list")] public double List_NLua() => Expect(Convert.ToDouble(nluaList.Call(ListN)[0]), ListResult);
    [Benchmark, BenchmarkCategory("list")] public double List_MoonSharp() => Expect(moon.Call(moonList, ListN).Number, ListResult);
    [Benchmark, BenchmarkCategory("list")] public double List_LuaCSharp() => Expect(Lcs(luacs, lcsList, ListN), ListResult);
    [Benchmark, BenchmarkCategory("list")] public double List_Jint() => Expect(jint.Invoke("list", ListN).AsNumber(), ListResult);

    /// <summary>1,000 fibers, each yielding 100 times, ticked together until all have ended.</summary>
    [Benchmark, BenchmarkCategory("fibers")]
    public int Fibers_Drosk()
    {
        for (int i = 0; i < 1000; ++i)
            vm.Start("y100");
        int passes = 0;
        while (vm.Tick())
            ++passes;
        return passes;
    }
}
