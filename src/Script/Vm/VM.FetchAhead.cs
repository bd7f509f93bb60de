using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

namespace drosk;

public partial class VM
{
    /// <summary>
    /// From this many fibers on, a pass over a list of fibers asks the processor for the objects of the
    /// fibers to come while it ticks one. Below it a pass's objects mostly stay in the caches from one pass
    /// to the next, and the requests only cost time. When this many fibers end in one pass (or are stopped
    /// at once), the machine also puts its pools in order for the fibers started next (see AfterPass).
    /// </summary>
    public const int FETCH_AHEAD_MIN = 6000;

    // A pass over thousands of fibers outgrows the caches, and a tick then waits on main memory for
    // each object it meets: the fiber, its context stack, its top frame, its pending yield, that
    // frame's stacks and the values in its locals, each found through the one before. The objects are
    // pooled and go round from fiber to fiber as fibers end and others start, so they come to lie
    // anywhere in the heap, where the processor cannot guess them (fibers all started after a mass end
    // are the exception: see Pays). So while fiber i ticks, the fibers after it are requested one level
    // deeper the nearer they are: fiber i+7 itself, the context stack of i+6, that stack's storage for
    // i+5, the top frame of i+4, its stacks and the fiber's pending yield for i+3, their storage for
    // i+2 and the values of i+1. Each level reads only what the level before requested a tick earlier,
    // which has mostly arrived by then. The requests go to the second-level cache: sent into the first,
    // they pushed out what the tick itself was using. They only read; a fiber that has moved on or
    // ended by its turn costs nothing but the requests.
    struct FetchAhead
    {
        // The top frames of the fibers 1, 2, 3 and 4 places ahead.
        Frame? f1, f2, f3, f4;

        // How many fibers, spread over the list, show whether its fibers were started in order.
        const int SAMPLES = 16;

        /// <summary>
        /// Whether a pass over this list asks ahead: where it holds that many fibers, on a processor that
        /// takes the requests, unless the fibers were started in order (see VM.AfterPass): their objects
        /// then lie in the order of the list, the processor fetches them ahead by itself, and the requests
        /// would only cost time.
        /// </summary>
        public static bool Pays(List<Fiber> fbs) =>
            fbs.Count >= FETCH_AHEAD_MIN && Sse.IsSupported && !StartedInOrder(fbs);

        // Judged on a sample spread over the list: a pass in order has every fiber of it started in order,
        // and once fibers ended and others started in their places the sample soon meets one of those.
        static bool StartedInOrder(List<Fiber> fbs)
        {
            var items = CollectionsMarshal.AsSpan(fbs);
            for (int k = 0; k < SAMPLES; ++k)
            {
                if (items[(int)((long)k * (items.Length - 1) / (SAMPLES - 1))] is not { in_order: true })
                    return false;
            }
            return true;
        }

        public void Step(List<Fiber> fbs, int i)
        {
            var items = CollectionsMarshal.AsSpan(fbs);
            int n = items.Length;
            f1 = f2;
            f2 = f3;
            f3 = f4;
            f4 = null;
            // A caller's list may hold anything; whatever the pass itself makes of an entry, asking ahead
            // never fails on one.
            if (i + 7 < n)
                FetchLines(items[i + 7], 2);
            if (i + 6 < n && items[i + 6] is { } a6)
                FetchLines(a6.ctx_frames, 1);
            if (i + 5 < n && items[i + 5] is { } a5)
                FetchLines(a5.ctx_frames.storage, 2);
            if (i + 4 < n && items[i + 4] is { } a4)
            {
                f4 = Top(a4);
                FetchLines(f4, 2);
            }
            if (i + 3 < n && items[i + 3] is { } a3)
                FetchLines(a3.coroutine, 1);
            if (f3 != null)
            {
                FetchLines(f3.locals, 1);
                FetchLines(f3.stack, 1);
            }
            if (f2 != null)
            {
                FetchLines(f2.locals.storage, 1);
                FetchLines(f2.stack.storage, 1);
            }
            if (f1 != null)
            {
                var locals = f1.locals;
                var st = locals.storage;
                int h = Math.Min(locals.head, st.Length);
                // A value is 80 bytes, so it lies across two cache lines.
                for (int k = 0; k < h; ++k)
                    FetchLines(st[k], 2);
            }
        }

        static Frame? Top(Fiber fb)
        {
            var ctx = fb.ctx_frames;
            var st = ctx.storage;
            int t = ctx.head - 1;
            return (uint)t < (uint)st.Length ? st[t].frame : null;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static unsafe void FetchLines(object? o, int lines)
        {
            if (o == null)
                return;
            var p = (byte*)Unsafe.As<object, nint>(ref o);
            Sse.Prefetch1(p);
            if (lines > 1)
                Sse.Prefetch1(p + 64);
        }
    }
}
