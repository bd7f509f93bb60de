using System.Diagnostics;

namespace Zuq.Bench.Script;

/// <summary>
/// A quick look at <see cref="VmBench"/> while working on the machine: each program run a few times on one
/// engine with a stopwatch, printing the best and the median time and the bytes allocated by the last run.
/// Not a measurement to record (BenchmarkDotNet is). Run with:
/// dotnet run -c Release --project bench/Zuq.Bench -- --drosk-quick [--engine NLua|MoonSharp|LuaCSharp|Jint] [--runs N] [PROGRAM ...]
/// </summary>
public static class DroskQuick
{
    public static void Run(string[] args)
    {
        string engine = "Drosk";
        int runs = 7;
        while (args.Length >= 2 && args[0].StartsWith("--", StringComparison.Ordinal))
        {
            if (args[0] == "--engine")
                engine = args[1];
            else if (args[0] == "--runs")
                runs = int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture);
            else
                break;
            args = args[2..];
        }
        var programs = args.Length == 0 ? VmBench.Programs.ToArray() : args;
        var run = typeof(VmBench).GetMethod(engine) ?? throw new ArgumentException("no engine " + engine);
        var setup = typeof(VmBench).GetMethod("Setup" + engine)!;
        foreach (var p in programs)
        {
            var b = new VmBench { Program = p };
            setup.Invoke(b, null);
            var times = new List<double>();
            long bytes = 0;
            for (int i = 0; i < runs; ++i)
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                run.Invoke(b, null);
                sw.Stop();
                bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
                times.Add(sw.Elapsed.TotalMilliseconds);
            }
            times.Sort();
            b.Cleanup();
            Console.WriteLine($"{engine,-10} {p,-14} best {times[0],10:F2} ms  median {times[times.Count / 2],10:F2} ms  last run {bytes} B");
        }
    }
}
