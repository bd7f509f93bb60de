using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zuq.Engine.Ecs;

namespace Zuq.Bench.Ecs;

/// <summary>
/// 100,000 entities with a position and a velocity, moved by <c>p += v * dt</c> through a filter with
/// get-by-reference, against the floor: the same loop over two plain struct arrays. Goals: the filter
/// loop within 2x of the array loop, and no bytes allocated per run. For information, the churn of
/// making 10,000 entities with both components and destroying them again.
/// </summary>
[MemoryDiagnoser]
public class EcsIterationBench
{
    public const int Count = 100_000;
    public const int ChurnCount = 10_000;
    private const float Dt = 1f / 60f;

    private struct Position
    {
        public Vector3 Value;
    }

    private struct Velocity
    {
        public Vector3 Value;
    }

    private Vector3[] _positions = null!;
    private Vector3[] _velocities = null!;
    private EcsWorld _world = null!;
    private Filter<Inc<Position, Velocity>> _moving = null!;
    private EcsWorld _churnWorld = null!;
    private readonly Entity[] _churned = new Entity[ChurnCount];

    [GlobalSetup]
    public void Setup()
    {
        _positions = new Vector3[Count];
        _velocities = new Vector3[Count];
        _world = new EcsWorld();
        _moving = _world.GetFilter<Inc<Position, Velocity>>();
        for (int i = 0; i < Count; i++)
        {
            var v = new Vector3(i % 7, 1, -(i % 5));
            _velocities[i] = v;
            var e = _world.NewEntity();
            e.Get<Position>();
            e.Get<Velocity>().Value = v;
        }
        _churnWorld = new EcsWorld();
        _churnWorld.GetFilter<Inc<Position, Velocity>>();

        // Each loop moves every entity once: positions start at zero, and doubling a float is exact.
        FilterPoolGet();
        Bench.Expect("the pool loop moves every entity by v * dt", MovedBy(1));
        FilterWorldGet();
        Bench.Expect("the world loop moves every entity by v * dt", MovedBy(2));
        Churn();
        Bench.Expect("churn leaves the world empty", _churnWorld.EntityCount == 0);
    }

    private bool MovedBy(int times)
    {
        int seen = 0;
        foreach (var e in _moving)
        {
            seen++;
            if (e.Get<Position>().Value != e.Get<Velocity>().Value * Dt * times) return false;
        }
        return seen == Count;
    }

    [Benchmark(Baseline = true, Description = "two plain struct arrays")]
    public void Arrays()
    {
        var p = _positions;
        var v = _velocities;
        for (int i = 0; i < p.Length && i < v.Length; i++) p[i] += v[i] * Dt;
    }

    [Benchmark(Description = "filter loop, world Get by reference")]
    public void FilterWorldGet()
    {
        var w = _world;
        foreach (var e in _moving)
        {
            ref var p = ref w.Get<Position>(e);
            p.Value += w.Get<Velocity>(e).Value * Dt;
        }
    }

    [Benchmark(Description = "filter loop, pool Get by reference")]
    public void FilterPoolGet()
    {
        var positions = _world.GetPool<Position>();
        var velocities = _world.GetPool<Velocity>();
        foreach (var e in _moving)
        {
            ref var p = ref positions.Get(e);
            p.Value += velocities.Get(e).Value * Dt;
        }
    }

    [Benchmark(Description = "churn: make 10,000 with two components, destroy them")]
    public void Churn()
    {
        var w = _churnWorld;
        var made = _churned;
        for (int i = 0; i < made.Length; i++)
        {
            var e = w.NewEntity();
            e.Get<Position>();
            e.Get<Velocity>();
            made[i] = e;
        }
        for (int i = 0; i < made.Length; i++) made[i].Destroy();
    }
}
