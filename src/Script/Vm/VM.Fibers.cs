namespace drosk;

public partial class VM
{
    /// <summary>
    /// A cooperative script thread: its own stack of frame contexts over a bottom frame that receives the
    /// started function's results, an instruction pointer and the coroutine it waits on.
    /// </summary>
    public class Fiber
    {
        public const int MAX_FRAMES = 256;
        public const int MAX_RESULTS = 32;

        public readonly VM vm;
        public int id;
        public int tick;
        public int ip;
        public ICoroutine? coroutine;
        public readonly FixedStack<FrameContext> ctx_frames = new(MAX_FRAMES);
        public readonly FixedStack<Val> result = new(MAX_RESULTS);
        public Drox status;
        internal int pass;

        public Fiber(VM vm)
        {
            this.vm = vm;
        }

        public Frame frame0 => ctx_frames[0].frame;
        public int Id => id;
        public int IP => ip;

        public bool IsStopped() => ip > STOP_IP - 1;

        public static Fiber New(VM vm)
        {
            if (!vm.fibers_pool.TryTake(out var fb))
                fb = new Fiber(vm);
            fb.ctx_frames.Push(new FrameContext { frame = Frame.New(vm), is_call = false, ex_scope = null, min_ip = -1, max_ip = MAX_IP });
            return fb;
        }

        public static void Del(Fiber fb)
        {
            fb.Clear();
            fb.vm.fibers_pool.Put(fb);
        }

        public void Clear()
        {
            if (coroutine != null)
            {
                var top = ctx_frames[ctx_frames.Count - 1].frame;
                var c = coroutine;
                coroutine = null;
                CoroutinePool.Del(top, ref ip, ctx_frames, c);
            }

            // Results of the previous run are let go here; the new ones move over from the bottom frame.
            Frame.ReleaseAll(result);
            var bottom = ctx_frames[0].frame;
            var bs = bottom.stack;
            for (int i = 0; i < bs.head; ++i)
                result.Push(bs.storage[i]);
            bs.head = 0;

            for (int i = ctx_frames.Count - 1; i >= 0; --i)
            {
                var ctx = ctx_frames[i];
                if (!ctx.is_call)
                    continue;
                ctx.frame.ExitScope(ctx.frame, ref ip, ctx_frames);
                ctx.frame.Release();
            }

            bottom.Release();
            ClearContexts(ctx_frames);
            tick = 0;
        }

        public void GetStackTrace(List<TraceItem> info)
        {
            var calls = new List<Frame>();
            GetCalls(ctx_frames, calls);
            int last_ip = -1;
            TryGetTraceInfo(coroutine, ref last_ip, calls);

            for (int i = 0; i < calls.Count; ++i)
            {
                var frm = calls[i];
                int at = i == calls.Count - 1 ? (last_ip == -1 ? ip : last_ip) : calls[i + 1].return_ip;
                var item = new TraceItem { ip = at };
                if (frm.module != null)
                {
                    var fs = TryMapIp2Func(frm.module, frm.start_ip);
                    item.func = fs?.name ?? "?";
                    item.file = fs != null ? frm.module.name + ".drosk" : null;
                    item.line = frm.module.ip2src_line.TryMap(at);
                }
                else
                {
                    item.file = "?";
                    item.func = "?";
                }
                info.Insert(0, item);
            }
        }

        public string GetStackTrace()
        {
            var info = new List<TraceItem>();
            GetStackTrace(info);
            return Error.ToString(info);
        }

        public static void GetCalls(FixedStack<FrameContext> ctx_frames, List<Frame> calls)
        {
            for (int i = 0; i < ctx_frames.Count; ++i)
                if (ctx_frames[i].is_call)
                    calls.Add(ctx_frames[i].frame);
        }

        public static bool TryGetTraceInfo(ICoroutine? c, ref int ip, List<Frame> calls)
        {
            switch (c)
            {
                case SeqBlock seq:
                    if (!TryGetTraceInfo(seq.coroutine, ref ip, calls))
                        ip = seq.ip;
                    return true;
                case ParalBranchBlock br:
                    GetCalls(br.ctx_frames, calls);
                    if (!TryGetTraceInfo(br.coroutine, ref ip, calls))
                        ip = br.ip;
                    return true;
                case ParalBlockBase pb:
                    // During a tick i is the branch being ticked; after a pass in which every branch waits
                    // it is past the end, and the first branch stands for where the block waits.
                    if (pb.branches.Count == 0)
                        return false;
                    return TryGetTraceInfo(pb.branches[pb.i < pb.branches.Count ? pb.i : 0], ref ip, calls);
                default:
                    return false;
            }
        }
    }

    internal static void ClearContexts(FixedStack<FrameContext> s)
    {
        Array.Clear(s.storage, 0, s.head);
        s.head = 0;
    }

    // The fiber whose tick is running, and whether it asked to be stopped meanwhile.
    Fiber? running;
    int tick_pass;
    internal bool stop_running;

    /// <summary>Starts a script function by path; null (and nothing taken) when the path names none.</summary>
    public Fiber? Start(string path, params Val[] args) => Start(path, 0u, args);

    public Fiber? Start(string path, FuncArgsInfo args_info, params Val[] args) => Start(path, args_info.bits, args);

    /// <summary>
    /// Starts a script function by path as a new fiber, the first argument on top of its stack. The fiber
    /// takes over the references of the argument values. Nothing runs before the first tick.
    /// </summary>
    public Fiber? Start(string path, uint args_bits, params Val[] args)
    {
        if (!TryFindFuncAddr(path, out var addr))
            return null;
        var fb = Fiber.New(this);
        Register(fb);
        var frm = Frame.New(this);
        frm.Init(fb, fb.frame0, addr.module, addr.ip);
        for (int i = args.Length - 1; i >= 0; --i)
            frm.stack.Push(args[i]);
        frm.stack.Push(Val.NewFlt(this, args_bits));
        Attach(fb, frm);
        return fb;
    }

    /// <summary>Starts a function value as a new fiber; the caller keeps its own reference to the value.</summary>
    public Fiber Start(FuncPtr ptr, Frame curr)
    {
        var fb = Fiber.New(this);
        Register(fb);
        if (ptr.native == null)
        {
            var frm = ptr.MakeFrame(this, curr);
            Attach(fb, frm);
            frm.stack.Push(Val.NewFlt(this, 0));
            return fb;
        }

        var nfrm = Frame.New(this);
        nfrm.Init(fb, curr, null, null, RETURN_BYTES, 0);
        Attach(fb, nfrm);
        // The status starts at SUCCESS so that what a pooled fiber last reported cannot leak into this run.
        fb.status = Drox.SUCCESS;
        var c = ptr.native.cb(curr, new FuncArgsInfo(0), ref fb.status);
        if (c == null && fb.status == Drox.FAILURE)
            c = CoroutineFailure.Instance;
        if (c != null)
        {
            fb.coroutine = c;
            --fb.ip;
        }
        return fb;
    }

    public void Register(Fiber fb)
    {
        ++fibers_ids;
        fb.id = fibers_ids;
        fb.pass = 0;
        fibers.Add(fb);
    }

    public void Attach(Fiber fb, Frame frm)
    {
        fb.ip = frm.start_ip;
        frm.fb = fb;
        fb.ctx_frames.Push(new FrameContext { frame = frm, is_call = true, ex_scope = frm, min_ip = -1, max_ip = MAX_IP });
    }

    public void Detach(Fiber fb) => fibers.Remove(fb);

    /// <summary>Ticks every registered fiber once, then drops the stopped ones; true while fibers remain.</summary>
    public bool Tick() => Tick(fibers);

    public bool Tick(List<Fiber> fbs)
    {
        // Each fiber is ticked at most once per pass, also when the list changes under the pass (fibers
        // that stop leave the registered list, fibers started meanwhile join it and run in this pass).
        int pass = ++tick_pass;
        for (int i = 0; i < fbs.Count;)
        {
            var fb = fbs[i];
            if (fb.pass == pass)
            {
                ++i;
                continue;
            }
            fb.pass = pass;
            Tick(fb);
            if (i < fbs.Count && ReferenceEquals(fbs[i], fb))
                ++i;
            else
                i = 0;
        }
        for (int i = fbs.Count - 1; i >= 0; --i)
            if (fbs[i].IsStopped())
                fbs.RemoveAt(i);
        return fbs.Count > 0;
    }

    /// <summary>Runs the fiber until it waits or ends; false once it is stopped.</summary>
    public bool Tick(Fiber fb)
    {
        if (fb.IsStopped())
            return false;
        var prev_running = running;
        var prev_stop = stop_running;
        running = fb;
        stop_running = false;
        try
        {
            last_fiber = fb;
            ++fb.tick;
            var status = Execute(ref fb.ip, fb.ctx_frames, ref fb.coroutine, 1);
            fb.status = status;
            if (stop_running || status != Drox.RUNNING)
            {
                running = prev_running;
                stop_running = false;
                Stop(fb);
            }
        }
        catch (Exception e)
        {
            var trace = new List<TraceItem>();
            try
            {
                fb.GetStackTrace(trace);
            }
            catch
            {
                // The trace is a courtesy; the failure that interrupted the fiber is what is reported.
            }
            throw new Error(trace, e);
        }
        finally
        {
            running = prev_running;
            stop_running = prev_stop;
        }
        return !fb.IsStopped();
    }

    /// <summary>
    /// Stops a fiber: it leaves the registered list, is cleared (its waits cleaned up, its frames released,
    /// their deferred blocks run) and pooled. A fiber stopping itself from inside its own tick is stopped
    /// when the running step hands control back, so nothing is torn down under the running code.
    /// </summary>
    public void Stop(Fiber fb)
    {
        if (fb.IsStopped())
            return;
        if (ReferenceEquals(fb, running))
        {
            stop_running = true;
            return;
        }
        fibers.Remove(fb);
        Fiber.Del(fb);
        fb.ip = STOP_IP;
    }

    public void Stop(int fid)
    {
        var fb = FindFiber(fid);
        if (fb != null)
            Stop(fb);
    }

    public void Stop()
    {
        for (int i = fibers.Count - 1; i >= 0; --i)
        {
            if (i >= fibers.Count)
                continue;
            var fb = fibers[i];
            Stop(fb);
            fibers.Remove(fb);
        }
    }

    public Fiber? FindFiber(int fid)
    {
        for (int i = 0; i < fibers.Count; ++i)
            if (fibers[i].id == fid)
                return fibers[i];
        return null;
    }

    public void GetStackTrace(Dictionary<Fiber, List<TraceItem>> info)
    {
        for (int i = 0; i < fibers.Count; ++i)
        {
            var l = new List<TraceItem>();
            fibers[i].GetStackTrace(l);
            info[fibers[i]] = l;
        }
    }
}
