using System.Globalization;
using BenchmarkDotNet.Attributes;
using ecs;
using Zuq.Engine;
using Zuq.Engine.Ecs;
using Zuq.WorldView;

namespace Zuq.Bench.UnitWorld;

/// <summary>
/// A frame of the unit world at full load: the WorldView sandbox headless with 1,000 spawned units, 500 a
/// side, their hit points high enough that none falls, the sandbox driver fighting through the world's
/// requests and abilities and every unit's entity script yielding every frame. Set-up runs 90 s of frames,
/// so that the armies have met and strike, damage numbers float and bars move. The fight spreads through
/// the ranks for about a minute, and while the strikes at once still rise, the pools grow with them (the
/// floating texts', the tweens', the script machine's fibers); after 90 s they hold what the fight needs
/// and a frame allocates nothing, which a shorter warm-up would not show. One operation is one engine
/// frame of 1/60 s, in which the per-frame list runs once (with the driver's posting before it) beside the
/// engine's own work of the frame (the physics steps with the fixed-step list, tweens, routines, the
/// headless drawing).
/// Goal: 0 bytes allocated per frame after warm-up.
/// Run: dotnet run -c Release --project bench/Zuq.Bench -- --filter '*WorldFrameBench*' --job short
/// Where the bytes go, step by step: dotnet run -c Release --project bench/Zuq.Bench -- --world-frame-probe
/// </summary>
[MemoryDiagnoser]
public class WorldFrameBench
{
    public const int Units = 1000;
    public const uint Hp = 1_000_000_000;
    public const int WarmUpFrames = 5400;

    private EngineHost _host = null!;
    private SandboxWorld _sandbox = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_host, _sandbox) = Start();
        for (int i = 0; i < WarmUpFrames; i++) _host.Frame();
        Check(_sandbox);
    }

    /// <summary>A headless engine with the sandbox of <see cref="Units"/> fighters on it.</summary>
    public static (EngineHost Host, SandboxWorld Sandbox) Start(bool panels = true)
    {
        var host = Bench.Host(step: 1.0 / 60);
        var sandbox = new SandboxWorld(host, new SandboxOptions(Units, Seed: 1, Hp: Hp, Panels: panels));
        return (host, sandbox);
    }

    /// <summary>The fight is on and nothing failed: every unit stands, strikes land, no exception.</summary>
    public static void Check(SandboxWorld sandbox)
    {
        if (sandbox.LastError is { } error) throw new InvalidOperationException("the sandbox failed: " + error);
        if (sandbox.Units != Units) throw new InvalidOperationException($"expected {Units} units standing, found {sandbox.Units}");
        if (sandbox.Driver.Strikes == 0) throw new InvalidOperationException("no unit has struck after the warm-up");
    }

    [Benchmark]
    public long Frame()
    {
        _host.Frame();
        return _host.FrameCount;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Check(_sandbox);
        Stop(_host, _sandbox);
    }

    /// <summary>Ends the sandbox and the engine, and removes the engine's temporary data folder.</summary>
    public static void Stop(EngineHost host, SandboxWorld sandbox)
    {
        string dataDir = host.App.PersistentDataPath;
        sandbox.Dispose();
        host.Dispose();
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Where a frame's bytes go: after the warm-up, three windows of 600 frames, each after a full
    /// collection, with the per-frame list run step by step, each step's allocations added up, beside the
    /// frame thread's whole and the whole process's (whose other threads are the runtime's: they tidy up
    /// after the collection); and the time of a frame and of the list. <paramref name="panels"/> false
    /// leaves the units without their panels of bars; <paramref name="types"/> samples the types each window
    /// allocates (see <see cref="AllocationSampler"/>).
    /// </summary>
    public static void Probe(bool panels = true, bool types = false)
    {
        var (host, sandbox) = Start(panels);
        using var sampler = types ? new AllocationSampler() : null;
        try
        {
            for (int i = 0; i < WarmUpFrames; i++) host.Frame();
            Check(sandbox);
            for (int window = 0; window < 3; window++) ProbeWindow(host, sandbox, sampler);
        }
        finally
        {
            Stop(host, sandbox);
        }
    }

    private static void ProbeWindow(EngineHost host, SandboxWorld sandbox, AllocationSampler? sampler)
    {
        var runner = sandbox.Runner;
        var steps = runner.Steps;
        var bySystem = new long[steps.Length];
        runner.AllocatedBySystem = bySystem;
        const int frames = 600;
        long runsBefore = runner.Runs;
        double listBefore = runner.Seconds;
        int strikesBefore = sandbox.Driver.Strikes;
        var vm = sandbox.VM;
        var pools = (vm.fibers_pool.miss, vm.frames_pool.miss, vm.vals_pool.miss, vm.coro_pool.Allocs);
        // A full collection first, as the benchmark's harness makes between iterations: what a collection
        // drops (weakly held or trimmed buffers) and the frame makes again counts here too.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long total = GC.GetAllocatedBytesForCurrentThread();
        long process = GC.GetTotalAllocatedBytes(precise: true);
        sampler?.Start();
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) host.Frame();
        double seconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
        var sampled = sampler?.Stop();
        total = GC.GetAllocatedBytesForCurrentThread() - total;
        process = GC.GetTotalAllocatedBytes(precise: true) - process;
        Check(sandbox);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "{0} frames of {1} units: {2:F2} ms a frame, the per-frame list {3:F2} ms a run; {4} strikes",
            frames, Units, seconds * 1000 / frames, (runner.Seconds - listBefore) * 1000 / (runner.Runs - runsBefore), sandbox.Driver.Strikes - strikesBefore));
        Console.WriteLine(string.Format(inv, "allocated: {0:F0} bytes a frame in all ({6} in the window; {7} by the whole process), {1:F0} in the per-frame list; the script machine's pools grew by {2} fibers, {3} frames, {4} values and {5} coroutines",
            (double)total / frames, (double)bySystem.Sum() / frames, vm.fibers_pool.miss - pools.Item1, vm.frames_pool.miss - pools.Item2, vm.vals_pool.miss - pools.Item3, vm.coro_pool.Allocs - pools.Item4, total, process));
        for (int i = 0; i < steps.Length; i++)
            if (bySystem[i] != 0)
                Console.WriteLine(string.Format(inv, "  {0,-40} {1,10:F1} bytes a frame", Name(steps[i]), (double)bySystem[i] / frames));
        if (sampled is not null)
        {
            Console.WriteLine(sampled.Count == 0 ? "sampled types: none (less than 100 KB in the window)" : "sampled types (100 KB a sample):");
            foreach (var (type, bytes) in sampled.Take(15))
                Console.WriteLine(string.Format(inv, "  {0,-60} {1,10} bytes", type, bytes));
        }
        runner.AllocatedBySystem = null;
    }

    private static string Name(IRunSystem step) => step is IOneFrameSystem removal ? "removal of " + removal.ComponentType.Name : step.GetType().Name;
}
