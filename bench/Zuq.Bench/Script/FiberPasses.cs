using System.Diagnostics;

namespace Zuq.Bench.Script;

/// <summary>
/// Where the unit-script shape's time goes at 1,000 and 10,000 fibers (or the counts given): the starts, all the passes, and the
/// first, a middle (the median) and the last pass (where every fiber ends), each the best of five
/// runs on one machine, with a stopwatch. A look while working on the fibers, beside the figures
/// BenchmarkDotNet gives for the whole program. Run with:
/// dotnet run -c Release --project bench/Zuq.Bench -- --fiber-passes [N ...]
/// </summary>
public static class FiberPasses
{
    // Enough warm runs for .NET to have compiled the machine's own code at its top tier.
    const int WARM = 20, RUNS = 5;

    public static void Report(int[] counts)
    {
        foreach (int n in counts.Length > 0 ? counts : [1000, 10_000])
        {
            var vm = VmBench.MakeDrosk((a, b) => { });
            var arg = new drosk.Val[1];
            double start = double.MaxValue, all = double.MaxValue, first = double.MaxValue, mid = double.MaxValue, last = double.MaxValue;
            var passes = new List<double>();
            for (int r = 0; r < WARM + RUNS; ++r)
            {
                var sw = Stopwatch.StartNew();
                FiberHeap.Start(vm, "unit", arg, n);
                double t_start = sw.Elapsed.TotalMilliseconds;
                passes.Clear();
                bool more;
                do
                {
                    sw.Restart();
                    more = vm.Tick();
                    passes.Add(sw.Elapsed.TotalMilliseconds);
                }
                while (more);
                if (r < WARM)
                    continue;
                start = Math.Min(start, t_start);
                all = Math.Min(all, passes.Sum());
                first = Math.Min(first, passes[0]);
                last = Math.Min(last, passes[^1]);
                var middle = passes.Skip(1).SkipLast(1).Order().ToList();
                mid = Math.Min(mid, middle[middle.Count / 2]);
            }
            Console.WriteLine($"unit x {n}: starts {start:F2} ms, passes {all:F2} ms (first {first:F3}, median {mid:F3}, last {last:F3}), "
                + $"{mid * 1e6 / n:F0} ns per fiber and pass");
        }
    }
}
