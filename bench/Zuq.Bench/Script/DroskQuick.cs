using System.Diagnostics;

namespace Zuq.Bench.Script;

/// <summary>
/// A quick look at the Drosk side of <see cref="VmBench"/> while working on the machine: each program run
/// a few times with a stopwatch, printing the best and the median time and the bytes allocated by the
/// last run. Not a measurement to record (BenchmarkDotNet is). Run with:
/// dotnet run -c Release --project bench/Zuq.Bench -- --drosk-quick [PROGRAM ...]
/// </summary>
public static class DroskQuick
{
    public static void Run(string[] programs)
    {
        if (programs.Length == 0)
            programs = VmBench.Programs.ToArray();
        foreach (var p in programs)
        {
            var b = new VmBench { Program = p };
            b.SetupDrosk();
            var times = new List<double>();
            long bytes = 0;
            for (int i = 0; i < 7; ++i)
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                b.Drosk();
                sw.Stop();
                bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
                times.Add(sw.Elapsed.TotalMilliseconds);
            }
            times.Sort();
            Console.WriteLine($"{p,-14} best {times[0],10:F2} ms  median {times[times.Count / 2],10:F2} ms  last run {bytes} B");
        }
    }
}
