using drosk;

namespace Zuq.Bench.Script;

/// <summary>
/// The heap an idle fiber holds: N fibers of the unit-script shape are started on a fresh machine and
/// ticked once, so each waits in its yield; the growth of the live heap, divided by N, is the figure
/// (the fiber, its frames and contexts, its values and its pending coroutine, all from the machine's
/// pools). Run with: dotnet run -c Release --project bench/Zuq.Bench -- --fiber-heap
/// </summary>
public static class FiberHeap
{
    public static void Report()
    {
        foreach (var fn in new[] { "unit", "y100" })
        {
            foreach (int n in new[] { 1000, 10_000 })
            {
                var vm = VmBench.MakeDrosk((a, b) => { });
                var arg = new Val[1];
                // One fiber run to its end first, so the code paths and the pools' first objects exist.
                Start(vm, fn, arg, 1);
                while (vm.Tick())
                {
                }
                long before = GC.GetTotalMemory(true);
                Start(vm, fn, arg, n);
                vm.Tick();
                long after = GC.GetTotalMemory(true);
                Console.WriteLine($"{fn}: {n} idle fibers hold {(after - before) / (double)n:F0} bytes each");
                GC.KeepAlive(vm);
            }
        }
    }

    /// <summary>Starts n fibers of a bench function: y100, or unit with ids 1 .. n.</summary>
    internal static void Start(VM vm, string fn, Val[] arg, int n)
    {
        for (int i = 1; i <= n; ++i)
        {
            if (fn == "y100")
            {
                vm.Start(fn);
                continue;
            }
            arg[0] = Val.NewFlt(vm, i);
            vm.Start(fn, arg);
        }
    }
}
