using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using drosk;
using Ormsand;
using Zuq.Engine;
using Zuq.Engine.Ecs;
using static Zuq.Bench.Script.ScriptRig;
using NVector3 = System.Numerics.Vector3;

namespace Zuq.Bench.Script;

/// <summary>
/// The game bindings from a script: a Vector3 "+" (a method native on the value class), a read of its field
/// x, a call of Dt() (script to native to script), an IsNull(e) of a live entity (an entity argument
/// decoded, a bool result) and a Wait(0) (a pooled suspending native, taken, ticked once and given back),
/// each 10^6 times in a script loop, against the same work in C# on System.Numerics.Vector3, the engine
/// clock and the entity handle. Figures are per operation; every run checks its result.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class BindingsBench
{
    const int N = 1_000_000;

    // Natives by global index: NewVector3 24, Dt 13, Wait 17, IsNull 40. Vector3 members: x 0, "+" 9.
    const string Source = """
module bench
func vadd(n float) float locals 4
  InitFrame 4
  ArgVar 0
  Constant 0
  Constant 0
  Constant 0
  CallNative 24 3
  SetVar 1
  Constant 1
  Constant 0.5
  Constant 0.25
  CallNative 24 3
  SetVar 2
  DeclVar 3 float
top:
  GetVar 3
  GetVar 0
  LT
  JumpZ @done
  GetVar 1
  GetVar 2
  CallMethodNative 9 1
  SetVar 1
  Inc 3
  Jump @top
done:
  GetVar 1
  GetAttr 0
  ReturnVal 1
end
func vx(n float) float locals 4
  InitFrame 4
  ArgVar 0
  Constant 1.5
  Constant 0
  Constant 0
  CallNative 24 3
  SetVar 1
  DeclVar 2 float
  DeclVar 3 float
top2:
  GetVar 3
  GetVar 0
  LT
  JumpZ @done2
  GetVar 2
  GetVar 1
  GetAttr 0
  Add
  SetVar 2
  Inc 3
  Jump @top2
done2:
  GetVar 2
  ReturnVal 1
end
func dt(n float) float locals 3
  InitFrame 3
  ArgVar 0
  DeclVar 1 float
  DeclVar 2 float
top3:
  GetVar 2
  GetVar 0
  LT
  JumpZ @done3
  GetVar 1
  CallNative 13 0
  Add
  SetVar 1
  Inc 2
  Jump @top3
done3:
  GetVar 1
  ReturnVal 1
end
func wait0(n float) float locals 2
  InitFrame 2
  ArgVar 0
  DeclVar 1 float
top4:
  GetVar 1
  GetVar 0
  LT
  JumpZ @done4
  Constant 0
  CallNative 17 1
  Inc 1
  Jump @top4
done4:
  GetVar 1
  ReturnVal 1
end
func isnull(n float, e any) float locals 4
  InitFrame 4
  ArgVar 0
  ArgVar 1
  DeclVar 2 float
  DeclVar 3 float
top5:
  GetVar 3
  GetVar 0
  LT
  JumpZ @done5
  GetVar 2
  GetVar 1
  CallNative 40 1
  UnaryNot
  Add
  SetVar 2
  Inc 3
  Jump @top5
done5:
  GetVar 2
  ReturnVal 1
end
""";

    EngineHost host = null!;
    VM vm = null!;
    readonly Val[] arg = new Val[1];
    readonly Val[] args2 = new Val[2];
    NVector3 d = new(1, 0.5f, 0.25f);
    Entity entity;

    [GlobalSetup]
    public void Setup()
    {
        host = Bench.Host();
        host.TimeState.Delta = 0.25;
        vm = ScriptRig.Machine(ScriptRig.GameTypes(), Source);
        entity = new EcsWorld().NewEntity();
        // Every benchmark checks its own result, so a wrong answer fails the run.
        Vector3Add_Drosk();
        Vector3X_Drosk();
        Dt_Drosk();
        Wait0_Drosk();
        IsNull_Drosk();
        Bench.Expect("coroutines back in the pool", vm.coro_pool.Allocs, vm.coro_pool.Free);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    double Run(string fn)
    {
        arg[0] = Val.NewFlt(vm, N);
        return RunToEnd(vm.Start(fn, arg)!);
    }

    double RunToEnd(VM.Fiber fb)
    {
        while (vm.Tick(fb))
        {
        }
        return fb.result[0].num;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("v+")] public double Vector3Add_Drosk() => Expect(Run("vadd"), N);

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("v+")]
    public double Vector3Add_CSharp()
    {
        var v = NVector3.Zero;
        for (int i = 0; i < N; ++i)
            v += d;
        return Expect(v.X, N);
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("v.x")] public double Vector3X_Drosk() => Expect(Run("vx"), 1.5 * N);

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("v.x")]
    public double Vector3X_CSharp()
    {
        var v = new NVector3(1.5f, 0, 0);
        double s = 0;
        for (int i = 0; i < N; ++i)
            s += v.X;
        return Expect(s, 1.5 * N);
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Dt()")] public double Dt_Drosk() => Expect(Run("dt"), 0.25 * N);

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("Dt()")]
    public double Dt_CSharp()
    {
        double s = 0;
        for (int i = 0; i < N; ++i)
            s += Time.DeltaTime;
        return Expect(s, 0.25 * N);
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Wait(0)")] public double Wait0_Drosk() => Expect(Run("wait0"), N);

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("IsNull(e)")]
    public double IsNull_Drosk()
    {
        args2[0] = Val.NewFlt(vm, N);
        args2[1] = Val.New(vm);
        DROSK_Entity.Encode(args2[1], entity);
        return Expect(RunToEnd(vm.Start("isnull", args2)!), N);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("IsNull(e)")]
    public double IsNull_CSharp()
    {
        double s = 0;
        for (int i = 0; i < N; ++i)
            s += entity.IsNull ? 0 : 1;
        return Expect(s, N);
    }
}
