using BenchmarkDotNet.Attributes;
using Zuq.Engine;
using Zuq.Engine.Headless;

namespace Zuq.Bench.Engine;

/// <summary>Copying a template of 100 objects and 300 components (with references to remap), then destroying the copy.</summary>
[MemoryDiagnoser]
public class InstantiateBench
{
    private EngineHost _host = null!;
    private SceneObject _template = null!;

    private sealed class Mover : Behaviour
    {
        public float Speed = 2f;
        public Transform? Target;
        protected override void Update() { }
    }

    private sealed class Linker : Behaviour
    {
        public SceneObject? Sibling;
        public List<Mover> Movers = new();
        public int[] Values = [1, 2, 3, 4];
    }

    private sealed class Tag : Component
    {
        public string Label = "x";
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new HeadlessBackend());
        _template = SceneObject.CreateTemplate("Big");
        var objects = new List<SceneObject> { _template };
        // 100 objects: the root, 9 branches of 10, each branch's first object holding the other 9... a few levels deep.
        for (int i = 1; i < 100; i++)
        {
            var parent = objects[(i - 1) / 3];
            objects.Add(new SceneObject("o" + i, parent.Transform));
        }
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            var m = o.AddComponent<Mover>();
            m.Target = objects[(i + 7) % objects.Count].Transform;
            var l = o.AddComponent<Linker>();
            l.Sibling = objects[(i + 13) % objects.Count];
            l.Movers.Add(m);
            o.AddComponent<Tag>();
        }
        int comps = objects.Sum(o => o.ComponentCount - 1);
        if (objects.Count != 100 || comps != 300) throw new InvalidOperationException($"{objects.Count} objects, {comps} components");

        // A copy holds the whole template, its references remapped into the copy, and destroying it leaves nothing behind.
        var copy = SceneObject.Instantiate(_template);
        var copied = copy.GetComponentsInChildren<Mover>(true);
        Bench.Expect("movers copied", 100, copied.Length);
        Bench.Expect("references remapped into the copy", true, copied.All(m => m.Target is not null && m.Target.Root == copy.Transform));
        SceneObject.DestroyImmediate(copy);
        _host.Lifecycle.RunStarts();
        Bench.Expect("template untouched", 100, _template.GetComponentsInChildren<Mover>(true).Length);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "Instantiate 100 objects / 300 components, then DestroyImmediate")]
    public void InstantiateAndDestroy()
    {
        var copy = SceneObject.Instantiate(_template);
        SceneObject.DestroyImmediate(copy);
        // What the next frame does first: drop the copies' pending starts, so they do not pile up here.
        _host.Lifecycle.RunStarts();
    }
}
