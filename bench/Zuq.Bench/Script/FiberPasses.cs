using System.Diagnostics;

namespace Zuq.Bench.Script;

/// <summary>
/// Where the unit-script shape's time goes at 1,000 and 10,000 fibers (or the counts given): the starts, all
/// the passes, and the first, a middle (the median) and the last pass (where every fiber ends), on one
/// machine, with a stopwatch. A look while working on the fibers, beside the figures BenchmarkDotNet gives
/// for the whole program. The counts take turns, one run each, so that a change in what the rest of the
/// computer does falls on all of them alike; each count's figures are the best and the median of its runs,
/// and its run costs are also given against the first count's. Run with:
/// dotnet run -c Release --project bench/Zuq.Bench -- --fiber-passes [--runs R] [N ...]
/// </summary>
public static class FiberPasses
{
    // Enough warm runs, and time, for .NET to have compiled the machine's own code at its top tier: twenty
    // runs of 1,000 fibers alone take a quarter of a second, and the code is still being moved up then.
    const int WARM = 20;
    static readonly TimeSpan WARM_TIME = TimeSpan.FromSeconds(2);

    sealed class Count(int n)
    {
        public readonly int n = n;
        public readonly drosk.VM vm = VmBench.MakeDrosk((a, b) => { });
        public readonly List<double> starts = [], totals = [], firsts = [], mids = [], lasts = [];
    }

    public static void Report(int runs, IEnumerable<int> fiber_counts)
    {
        var counts = fiber_counts.Select(n => new Count(n)).ToList();
        var arg = new drosk.Val[1];
        var passes = new List<double>();
        var warming = Stopwatch.StartNew();
        int warm = 0;
        for (int r = 0; r < warm + runs; ++r)
        {
            // Warm runs go on until there were WARM of them and WARM_TIME has gone by.
            bool warmup = r == warm && (r < WARM || warming.Elapsed < WARM_TIME);
            if (warmup)
                ++warm;
            foreach (var c in counts)
            {
                var sw = Stopwatch.StartNew();
                FiberHeap.Start(c.vm, "unit", arg, c.n);
                double t_start = sw.Elapsed.TotalMilliseconds;
                passes.Clear();
                bool more;
                do
                {
                    sw.Restart();
                    more = c.vm.Tick();
                    passes.Add(sw.Elapsed.TotalMilliseconds);
                }
                while (more);
                if (warmup)
                    continue;
                c.starts.Add(t_start);
                c.totals.Add(t_start + passes.Sum());
                c.firsts.Add(passes[0]);
                c.lasts.Add(passes[^1]);
                var middle = passes.Skip(1).SkipLast(1).Order().ToList();
                c.mids.Add(middle[middle.Count / 2]);
            }
        }
        static double Best(List<double> l) => l.Min();
        static double Median(List<double> l) => l.Order().ElementAt(l.Count / 2);
        var baseline = counts[0];
        foreach (var c in counts)
        {
            Console.WriteLine($"unit x {c.n}: run best {Best(c.totals):F2} ms, median {Median(c.totals):F2} ms "
                + $"({Best(c.totals) / Best(baseline.totals):F1}x and {Median(c.totals) / Median(baseline.totals):F1}x x {baseline.n}'s); "
                + $"starts {Best(c.starts):F2} ms, passes first {Best(c.firsts):F3}, median {Best(c.mids):F3}, last {Best(c.lasts):F3} ms; "
                + $"{Best(c.mids) * 1e6 / c.n:F0} ns per fiber and pass");
        }
    }
}
