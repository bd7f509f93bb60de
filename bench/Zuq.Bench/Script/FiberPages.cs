using System.Runtime.CompilerServices;
using drosk;

namespace Zuq.Bench.Script;

/// <summary>
/// How many 4 KiB pages a pass over N idle fibers of the unit-script shape touches: the fibers are started
/// and ticked as the fiber passes do, the heap is compacted, and the pages that hold what a tick of each
/// fiber reads or writes are counted (the fiber, its context stack, its coroutine, its top frame with its
/// locals, their values and its operand stack). A pass whose pages outnumber what the processor's address
/// translation caches hold pays for a page-table walk on the way through each. Run with:
/// dotnet run -c Release --project bench/Zuq.Bench -- --fiber-pages [N ...]
/// </summary>
public static class FiberPages
{
    // The address of an object; read right after a compacting collection, while nothing allocates.
    static long Address(object o) => Unsafe.As<object, nint>(ref o);

    public static void Report(IEnumerable<int> counts)
    {
        foreach (int n in counts)
        {
            var vm = VmBench.MakeDrosk((a, b) => { });
            var arg = new Val[1];
            // A few whole runs first, so the pools have handed their objects round as they do in the passes.
            for (int r = 0; r < 3; ++r)
            {
                FiberHeap.Start(vm, "unit", arg, n);
                while (vm.Tick())
                {
                }
            }
            FiberHeap.Start(vm, "unit", arg, n);
            vm.Tick();
            vm.Tick();
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            var pages = new HashSet<long>();
            foreach (var fb in vm.fibers)
            {
                var top = fb.ctx_frames[fb.ctx_frames.Count - 1].frame;
                object?[] touched = [fb, fb.ctx_frames, fb.ctx_frames.storage, fb.coroutine, top, top.locals, top.locals.storage, top.stack, top.stack.storage];
                foreach (var o in touched)
                    if (o != null)
                        pages.Add(Address(o) >> 12);
                for (int i = 0; i < top.locals.head; ++i)
                    if (top.locals.storage[i] is { } v)
                        pages.Add(Address(v) >> 12);
            }
            Console.WriteLine($"unit x {n}: a pass touches {pages.Count} pages of 4 KiB ({pages.Count * 4096.0 / n:F0} bytes of pages per fiber)");
            GC.KeepAlive(vm);
        }
    }
}
