using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using drosk;
using ecs;
using Ormsand;
using Zuq.Engine;
using Zuq.Engine.Ecs;
using static Zuq.Bench.Script.ScriptRig;

namespace Zuq.Bench.Script;

/// <summary>
/// A component accessor from a script: <c>s = s + HP_current(e)</c> (a read) and <c>HP_current(e, i)</c>
/// (a write), each 10^6 times in a script loop over the game's registered bindings, against reading and
/// writing the component by reference in C# (<c>e.Get&lt;HP&gt;().current</c>). Figures are per call; every
/// run checks its result, and the setup checks that a warm run allocates nothing.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class AccessorBench
{
    const int N = 1_000_000;
    const uint Current = 7;

    // HP_current is the native of global index 84.
    const string Source = """
module bench
func read(e ecs.Entity, n float) float locals 4
  InitFrame 4
  ArgVar 0
  ArgVar 1
  DeclVar 2 float
  DeclVar 3 float
top:
  GetVar 3
  GetVar 1
  LT
  JumpZ @done
  GetVar 2
  GetVar 0
  CallNative 84 1
  Add
  SetVar 2
  Inc 3
  Jump @top
done:
  GetVar 2
  ReturnVal 1
end
func write(e ecs.Entity, n float) float locals 3
  InitFrame 3
  ArgVar 0
  ArgVar 1
  DeclVar 2 float
top2:
  GetVar 2
  GetVar 1
  LT
  JumpZ @done2
  GetVar 0
  GetVar 2
  CallNative 84 2
  Pop
  Inc 2
  Jump @top2
done2:
  GetVar 0
  CallNative 84 1
  ReturnVal 1
end
""";

    EngineHost host = null!;
    VM vm = null!;
    EcsWorld world = null!;
    Entity unit;
    readonly Val[] args = new Val[2];

    [GlobalSetup]
    public void Setup()
    {
        host = Bench.Host();
        vm = ScriptRig.Machine(ScriptRig.GameTypes(), Source);
        world = new EcsWorld();
        unit = world.NewEntity();
        unit.Get<HP>() = new HP { max = 10, current = Current };

        // Every benchmark checks its own result, so a wrong answer fails the run. The machine compiles a
        // function on its third run, which allocates; from then on a run allocates nothing.
        for (int k = 0; k < 3; ++k)
        {
            Read_Drosk();
            Write_Drosk();
        }
        Read_CSharp();
        Write_CSharp();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Read_Drosk();
        Write_Drosk();
        Bench.Expect("bytes allocated by a warm run", 0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Destroy();
        host.Dispose();
    }

    double Run(string fn)
    {
        var e = Val.New(vm);
        DROSK_Entity.Encode(e, unit);
        args[0] = e;
        args[1] = Val.NewFlt(vm, N);
        var fb = vm.Start(fn, args)!;
        while (vm.Tick(fb))
        {
        }
        return fb.result[0].num;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("read")]
    public double Read_Drosk()
    {
        unit.Get<HP>().current = Current;
        return Expect(Run("read"), (double)Current * N);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("read")]
    public double Read_CSharp()
    {
        var e = unit;
        e.Get<HP>().current = Current;
        double s = 0;
        for (int i = 0; i < N; ++i)
            s += e.Get<HP>().current;
        return Expect(s, (double)Current * N);
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("write")]
    public double Write_Drosk() => Expect(Run("write"), N - 1);

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("write")]
    public double Write_CSharp()
    {
        var e = unit;
        for (int i = 0; i < N; ++i)
            e.Get<HP>().current = (uint)i;
        return Expect(e.Get<HP>().current, N - 1);
    }
}
