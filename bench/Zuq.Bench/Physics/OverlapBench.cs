using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zuq.Engine;

namespace Zuq.Bench.Physics;

/// <summary>
/// The world's sphere overlap query over the engine's non-allocating one: 12 of 400 sphere colliders in
/// range (the list keeps them inline), against the engine query into a caller's array and the array-making
/// query. Goal: no bytes allocated by the first two.
/// Run: dotnet run -c Release --project bench/Zuq.Bench -- --filter '*OverlapBench*' --job short
/// </summary>
[MemoryDiagnoser]
public class OverlapBench
{
    private EngineHost _host = null!;
    private readonly Collider[] _buffer = new Collider[256];
    private static readonly Vector3 Centre = new(0.75f, 0, 0.3f);
    private const float Radius = 0.9f;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless(step: 0.02);
        for (int i = 0; i < 400; i++)
        {
            var o = new SceneObject("s");
            o.Transform.Position = new Vector3(i % 20 * 0.5f, 0, i / 20 * 0.5f);
            o.AddComponent<SphereCollider>().Radius = 0.2f;
        }
        _host.RunFrames(2);
        Bench.Expect("colliders in range, OverlapSphereAll", 12, OverlapSphereAll());
        Bench.Expect("colliders in range, engine into a caller's array", 12, EngineNonAlloc());
        Bench.Expect("colliders in range, engine new array", 12, EngineArray());
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public int EngineNonAlloc() => Zuq.Engine.Physics.OverlapSphereNonAlloc(Centre, Radius, _buffer);

    [Benchmark]
    public int OverlapSphereAll() => ecs.Collision.OverlapSphereAll(Centre, Radius, Zuq.Engine.Physics.AllLayers, QueryTriggerInteraction.UseGlobal).Count;

    [Benchmark]
    public int EngineArray() => Zuq.Engine.Physics.OverlapSphere(Centre, Radius).Length;
}
