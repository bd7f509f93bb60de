/*
 * Chooses what the bench executable does from its first argument: one of several direct reports,
 * or the BenchmarkDotNet run when no report matches. The reports return before BenchmarkSwitcher
 * is reached, so their flags never get to it. Exit codes are 0 for success, 1 for a failed or
 * empty benchmark run and 2 for arguments a report refuses.
 */
using BenchmarkDotNet.Running;

namespace Zuq.Bench;

public static class Program
{
    // Run with: dotnet run -c Release --project bench/Zuq.Bench -- --filter '*'
    // Exits with 1 when a benchmark failed (its setup's output check among them) or none ran.
    public static int Main(string[] args)
    {
        if (args.Length >= 1 && args[0] == "--fiber-passes")
        {
            // With "--fiber-passes --runs 5 1000", args[2..3] holds just "5" and the fiber counts
            // start at index 3; without --runs there are 15 runs and the counts start at index 1.
            // A --runs with no value after it is parsed as a count and refused.
            bool with_runs = args.Length >= 3 && args[1] == "--runs";
            var runs = with_runs ? Counts(args[2..3]) : [15];
            var counts = Counts(args[(with_runs ? 3 : 1)..]);
            if (runs == null || counts == null)
                return Refuse("--fiber-passes takes [--runs R] and fiber counts, whole numbers above 0", args[1..]);
            Script.FiberPasses.Report(runs[0], counts);
            return 0;
        }
        // Only --compact may follow the program name; with any other extra argument the test fails
        // and the arguments go on to BenchmarkSwitcher.
        if (args.Length >= 2 && args[0] == "--vm-runs" && args[2..].All(a => a == "--compact"))
        {
            if (!Script.VmBench.Programs.Contains(args[1]))
            {
                Console.Error.WriteLine("--vm-runs takes one of " + string.Join(", ", Script.VmBench.Programs) + ", not " + args[1]);
                return 2;
            }
            Script.VmBench.RunsInARow(args[1], compact: args.Length > 2);
            return 0;
        }
        if (args.Length >= 1 && args[0] == "--fiber-pages")
        {
            var counts = Counts(args[1..]);
            if (counts == null)
                return Refuse("--fiber-pages takes fiber counts, whole numbers above 0", args[1..]);
            Script.FiberPages.Report(counts);
            return 0;
        }
        if (args.Length == 1 && args[0] == "--fiber-heap")
        {
            Script.FiberHeap.Report();
            return 0;
        }
        if (args.Length >= 1 && args[0] == "--world-frame-probe")
        {
            var options = args[1..];
            if (options.Except(["--no-panels", "--types"]).FirstOrDefault() is { } unknown)
            {
                Console.Error.WriteLine("--world-frame-probe takes --no-panels and --types, not " + unknown);
                return 2;
            }
            UnitWorld.WorldFrameBench.Probe(panels: !options.Contains("--no-panels"), types: options.Contains("--types"));
            return 0;
        }
        if (args.Length >= 1 && args[0] == "--drosk-quick")
        {
            Script.DroskQuick.Run(args[1..]);
            return 0;
        }
        var summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args).ToList();
        // A case counts as failed when its report is unsuccessful and also when it has no report
        // at all, since the pattern does not match null. Critical validation errors are added by
        // message.
        var failed = summaries
            .SelectMany(s => s.BenchmarksCases.Where(c => s.Reports.FirstOrDefault(r => r.BenchmarkCase == c) is not { Success: true }).Select(c => c.DisplayInfo)
                .Concat(s.HasCriticalValidationErrors ? s.ValidationErrors.Where(e => e.IsCritical).Select(e => e.Message) : []))
            .ToList();
        foreach (var f in failed) Console.Error.WriteLine("FAILED: " + f);
        return failed.Count > 0 || summaries.Sum(s => s.Reports.Length) == 0 ? 1 : 0;
    }

    // The fiber counts a look takes: whole numbers above 0, 1,000 and 10,000 when none are given; null when
    // one of them is something else.
    static List<int>? Counts(string[] args)
    {
        var counts = new List<int>();
        foreach (var a in args)
        {
            // NumberStyles.None accepts digits alone, so "-5", "+5", "1,000" and " 5" are refused,
            // as is a number too large for int; 0 parses and is refused by the second test.
            if (!int.TryParse(a, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) || n == 0)
                return null;
            counts.Add(n);
        }
        return counts.Count > 0 ? counts : [1000, 10_000];
    }

    static int Refuse(string usage, string[] args)
    {
        Console.Error.WriteLine(usage + ": " + string.Join(' ', args));
        return 2;
    }
}
