using BenchmarkDotNet.Attributes;
using Zuq.Engine;
using Zuq.Engine.Headless;

namespace Zuq.Bench.Engine;

/// <summary>
/// One engine frame with 10,000 behaviours that override only Update, against the floor: a plain loop
/// of 10,000 virtual calls doing the same work. Goal: the update pass within 1.5× of the floor, and no
/// allocation per frame. The bare loop over the same behaviour objects separates the engine's own cost
/// from the cost of reaching 10,000 objects spread through the heap.
/// </summary>
[MemoryDiagnoser]
public class LoopBench
{
    public const int Count = 10_000;

    private EngineHost _host = null!;
    private Plain[] _plain = null!;
    private Behaviour[] _direct = null!;

    private sealed class Counter : Behaviour
    {
        public int Ticks;
        protected override void Update() => Ticks++;
    }

    private class Plain
    {
        public int Ticks;
        public virtual void Update() => Ticks++;
    }

    private sealed class PlainDerived : Plain
    {
        public override void Update() => Ticks++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new HeadlessBackend());
        for (int i = 0; i < Count; i++) new SceneObject("b" + i).AddComponent<Counter>();
        _host.RunFrames(3);
        _plain = new Plain[Count];
        for (int i = 0; i < Count; i++) _plain[i] = new PlainDerived();
        _direct = _host.Lifecycle.Updates.Items.Where(b => b is not null).Select(b => b!).ToArray();

        // Every benchmark reaches all 10,000 behaviours once.
        var counters = _direct.OfType<Counter>().ToArray();
        Bench.Expect("behaviours in the update list", Count, counters.Length);
        int Ticks() => counters.Sum(c => c.Ticks);
        int before = Ticks();
        UpdatePass();
        Bench.Expect("ticks after an update pass", before + Count, Ticks());
        WholeFrame();
        Bench.Expect("ticks after a frame", before + 2 * Count, Ticks());
        DirectBehaviours();
        Bench.Expect("ticks after the bare loop", before + 3 * Count, Ticks());
        PlainVirtualCalls();
        Bench.Expect("plain ticks", Count, _plain.Sum(p => p.Ticks));
    }

    // The same behaviour objects called from a bare array: what the objects' memory costs without the engine.
    [Benchmark(Description = "bare loop over the same behaviours")]
    public void DirectBehaviours()
    {
        var a = _direct;
        for (int i = 0; i < a.Length; i++) a[i].CallUpdate();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "plain loop of 10,000 virtual calls")]
    public void PlainVirtualCalls()
    {
        var a = _plain;
        for (int i = 0; i < a.Length; i++) a[i].Update();
    }

    [Benchmark(Description = "update pass over 10,000 behaviours")]
    public void UpdatePass() => _host.Lifecycle.RunUpdate();

    [Benchmark(Description = "whole frame with 10,000 behaviours")]
    public void WholeFrame() => _host.Frame();
}
