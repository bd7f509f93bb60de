using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using drosk;
using ecs;
using Zuq.Bench.UnitWorld;
using Ormsand;
using Ormsand.Autogen;
using Zuq.Engine;
using Zuq.Engine.Ecs;

namespace Zuq.Bench.Script;

/// <summary>
/// A query round trip: a script loop calls <c>ecs.filters.GetUnits(party, pos, radius)</c>, which makes its
/// request entity and waits; one pass of the unit filter serves it; the fiber's next tick pushes the list
/// of found units, which the script keeps until its next call drops it; and the native's clean-up destroys
/// the request. Against the same request built, served by the same pass, read and destroyed in C#. 32 units
/// in two parties on a 8 x 4 grid, the query finding 6. Figures are per round trip; both check their result.
/// Goal: 0 bytes per round trip after warm-up (the native pooled, the request entity recycled, the list
/// and its values pooled).
/// Run: dotnet run -c Release --project bench/Zuq.Bench -- --filter '*QueryRoundTripBench*' --job short
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class QueryRoundTripBench
{
    const int N = 100_000;
    const int Found = 6;
    const float Radius = 1.5f;
    static readonly Vector3 Point = new(2, 0, 1);

    // n round trips; the last list found is the result. {0} is GetUnits' global native index.
    const string Source = """
module bench
func query(n float, pos any) any locals 4
  InitFrame 4
  ArgVar 0
  ArgVar 1
  DeclVar 2 any
  DeclVar 3 float
top:
  GetVar 3
  GetVar 0
  LT
  JumpZ @done
  Constant 16
  GetVar 1
  Constant 1.5
  CallNative {0} 3
  SetVar 2
  Inc 3
  Jump @top
done:
  GetVar 2
  ReturnVal 1
end
""";

    EngineHost host = null!;
    IDisposable seam = null!;
    EcsWorld world = null!;
    SystemList filter = null!;
    VM vm = null!;
    int units;
    readonly Val[] args = new Val[2];

    [GlobalSetup]
    public void Setup()
    {
        host = Bench.Host(step: 0.02);
        world = new EcsWorld();
        for (int i = 0; i < 32; i++) UnitRig.GridUnit(world, i, 8);
        units = world.EntityCount;
        filter = UnitRig.Single(world, new FilterUnitsSystem());

        var types = ScriptRig.GameTypes();
        int index = types.gindex.IndexOf((FuncSymbolNative)types.ns.ResolveNamedByPath("ecs.filters.GetUnits")!);
        vm = ScriptRig.Machine(types, Source.Replace("{0}", index.ToString()));
        seam = WorldHost.Use(new FixedWorldHost { World = world, VM = vm });

        GetUnits_Drosk();
        GetUnits_CSharp();
        Bench.Expect("coroutines back in the pool", vm.coro_pool.Allocs, vm.coro_pool.Free);
        Bench.Expect("request entities recycled", units, world.EntityCount);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        seam.Dispose();
        host.Dispose();
    }

    [Benchmark(OperationsPerInvoke = N)]
    [BenchmarkCategory("GetUnits")]
    public int GetUnits_Drosk()
    {
        args[0] = Val.NewFlt(vm, N);
        args[1] = Val.New(vm);
        DROSK_Vector3.Encode(args[1], Point);
        var fb = vm.Start("query", args)!;
        // Each tick takes the answer of the last call and makes the next request; each pass serves it.
        while (vm.Tick(fb))
            filter.Run();
        int n = ((ValList)fb.result[0]._obj!).Count;
        Bench.Expect("units found", Found, n);
        return n;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = N)]
    [BenchmarkCategory("GetUnits")]
    public int GetUnits_CSharp()
    {
        int n = 0;
        for (int i = 0; i < N; i++)
        {
            var e = world.NewEntity();
            ref var r = ref e.Get<FilterUnitsRequest>();
            r.party_type = EnumParty.EVIL;
            r.target_pos = Point;
            r.radius = Radius;
            filter.Run();
            n = e.Get<FilterUnitsRequest>().found_units.Count;
            e.Destroy();
        }
        Bench.Expect("units found", Found, n);
        return n;
    }
}
