using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Zuq.Engine;
using Zuq.Engine.PhysicsCore;

namespace Zuq.Bench.Physics;

/// <summary>
/// One physics step of 1,000 boxes resting on a ground (kept awake, so every step does the full work):
/// Jitter2's own step against our world's step with its trigger and contact bookkeeping and a handler
/// that reads every contact report, and against a whole engine frame with the boxes as components.
/// Run: dotnet run -c Release --project bench/Zuq.Bench -- --filter '*PhysicsStep*' --job short
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBench
{
    private const int Count = 1000;
    private const float Dt = 0.02f;

    private World _raw = null!;
    private PhysicsWorld _ours = null!;
    private CountingEvents _events = null!;
    private EngineHost _host = null!;

    private static Vector3 Place(int i) => new((i % 40) * 1.5f - 30f, 0.5f, (i / 40) * 1.5f - 18f);

    [GlobalSetup]
    public void Setup()
    {
        _raw = new World();
        _raw.AllowDeactivation = false;
        var ground = _raw.CreateRigidBody();
        ground.AddShape(new BoxShape(100f, 1f, 100f));
        ground.Position = new JVector(0, -0.5f, 0);
        ground.MotionType = MotionType.Static;
        for (int i = 0; i < Count; i++)
        {
            var b = _raw.CreateRigidBody();
            b.AddShape(new BoxShape(1f));
            b.Position = Place(i);
        }

        _ours = new PhysicsWorld();
        _ours.JWorld.AllowDeactivation = false;
        _events = new CountingEvents();
        _ours.Events = _events;
        var g = _ours.CreateBody(BodyMotion.Static);
        g.AddCollider(ColliderShape.Box).Size = new Vector3(100f, 1f, 100f);
        g.Position = new Vector3(0, -0.5f, 0);
        for (int i = 0; i < Count; i++)
        {
            var b = _ours.CreateBody();
            b.AddCollider(ColliderShape.Box);
            b.Position = Place(i);
        }

        _host = EngineHost.CreateHeadless(step: Dt);
        var gObj = new SceneObject("Ground");
        gObj.Transform.Position = new Vector3(0, -0.5f, 0);
        gObj.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);
        for (int i = 0; i < Count; i++)
        {
            var o = new SceneObject("Box");
            o.Transform.Position = Place(i);
            o.AddComponent<BoxCollider>();
            o.AddComponent<Rigidbody>();
            o.AddComponent<ContactReader>();
        }
        _host.RunFrames(1);
        PhysicsScene.Of(_host).World.JWorld.AllowDeactivation = false;

        for (int i = 0; i < 100; i++)
        {
            _raw.Step(Dt, false);
            _ours.Step(Dt);
            _host.Frame();
        }

        // Each step keeps every box resting on the ground, and ours reports its contacts to the handlers.
        JitterStep();
        int stays = _events.Stays;
        Bench.Expect("contact reports in a step", true, WorldStepWithCallbacks() - stays >= Count);
        EngineFrameWithComponents();
        Bench.Expect("Jitter2's boxes at rest", true, AtRest(_raw));
        Bench.Expect("our boxes at rest", true, AtRest(_ours.JWorld));
        var readers = SceneObject.FindObjectsByType<ContactReader>();
        Bench.Expect("components reading contacts", Count, readers.Length);
        Bench.Expect("every box's handler heard the ground", true, readers.All(r => r.Sum > 0));
    }

    private static bool AtRest(World world) =>
        world.RigidBodies.Where(b => b.MotionType != MotionType.Static).All(b => MathF.Abs(b.Position.Y - 0.5f) < 0.05f);

    [GlobalCleanup]
    public void Cleanup()
    {
        _raw.Dispose();
        _ours.Dispose();
        _host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void JitterStep() => _raw.Step(Dt, false);

    [Benchmark]
    public int WorldStepWithCallbacks()
    {
        _ours.Step(Dt);
        return _events.Stays;
    }

    /// <summary>A headless engine frame of one fixed step: transform sync, step, write-back, callbacks to behaviours.</summary>
    [Benchmark]
    public void EngineFrameWithComponents() => _host.Frame();

    private sealed class CountingEvents : IPhysicsEvents
    {
        public int Stays;
        public float Sum;
        public void OnTriggerEnter(PhysicsCollider trigger, PhysicsCollider other) { }
        public void OnTriggerExit(PhysicsCollider trigger, PhysicsCollider other) { }
        public void OnCollisionEnter(PhysicsContact a, PhysicsContact b) { }
        public void OnCollisionStay(PhysicsContact a, PhysicsContact b)
        {
            Stays++;
            if (b.ContactCount > 0) Sum += b.GetContact(0).Normal.Y;
        }
        public void OnCollisionExit(PhysicsContact a, PhysicsContact b) { }
    }

    private sealed class ContactReader : Behaviour, ICollisionStayHandler
    {
        public float Sum;
        public void OnCollisionStay(Collision collision)
        {
            if (collision.ContactCount > 0) Sum += collision.GetContact(0).Normal.Y;
        }
    }
}
