namespace drosk;

public partial class VM
{
    /// <summary>
    /// A cooperative script thread: its own stack of frame contexts over the machine's floor, an instruction
    /// pointer, the coroutine it waits on and the results its function returned.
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
        // Both grow with use, so an idle fiber holds only what its calls need.
        public readonly FixedStack<FrameContext> ctx_frames = new(MAX_FRAMES, 2);
        // What the started function returned: it returns straight into here. Made on first use, as most
        // fibers return nothing; a pooled fiber keeps its last results until it is taken again.
        FixedStack<Val>? results;
        public FixedStack<Val> result => results ??= new(MAX_RESULTS, 0);
        public Drox status;
        internal int pass;
        // Started while the machine's free objects were still in the order it put them in after a pass
        // where thousands of fibers ended (see VM.AfterPass).
        internal bool in_order;
        // Where the fiber stands in the machine's registered list (-1 when it is not in it).
        internal int list_idx = -1;

        // Where the fiber stands among those its machine made, the first 0 (see Pool.PutInOrder).
        internal readonly int order;

        public Fiber(VM vm)
        {
            this.vm = vm;
            order = vm.fibers_pool.made++;
        }

        public Frame frame0 => ctx_frames[0].frame;
        public int Id => id;
        public int IP => ip;

        public bool IsStopped() => ip > STOP_IP - 1;

        public static Fiber New(VM vm)
        {
            if (!vm.fibers_pool.TryTake(out var fb))
                fb = new Fiber(vm);
            else if (fb.results != null)
                Frame.ReleaseAll(fb.results);
            fb.ctx_frames.Push(new FrameContext { frame = vm.floor, is_call = false, ex_scope = null, min_ip = -1, max_ip = MAX_IP });
            fb.in_order = vm.pools_in_order;
            return fb;
        }

        public static void Del(Fiber fb)
        {
            fb.vm.pools_in_order = false;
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

            for (int i = ctx_frames.Count - 1; i >= 0; --i)
            {
                var ctx = ctx_frames[i];
                if (!ctx.is_call)
                    continue;
                ctx.frame.ExitScope(ctx.frame, ref ip, ctx_frames);
                ctx.frame.Release();
            }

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

    // While a pass ticks the registered list, a fiber that leaves it (stopped, detached) leaves this
    // stopped placeholder in its place, so the pass goes on at the same index; the pass removes the
    // placeholders in one sweep when it ends. Nothing else ever finds the placeholder (its id is 0).
    int passes_running;
    bool placeholders;
    readonly Fiber gone;

    Fiber MakePlaceholder() => new(this) { ip = STOP_IP };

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
        frm.Init(fb, null, addr.module, addr.ip);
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
            // The function returns into its own fiber's result, as a fiber started by path does, not into
            // the frame that started it, which has mostly returned by then and gone back to the pool: values
            // pushed there would corrupt whatever frame the pool hands it out as next.
            frm.origin = null;
            Attach(fb, frm);
            frm.stack.Push(Val.NewFlt(this, 0));
            return fb;
        }

        var nfrm = Frame.New(this);
        nfrm.Init(fb, curr, null, null, RETURN_BYTES, 0);
        Attach(fb, nfrm);
        // The status starts at SUCCESS so that what a pooled fiber last reported cannot leak into this run.
        fb.status = Drox.SUCCESS;
        ICoroutine? c;
        try
        {
            c = ptr.native.cb(curr, new FuncArgsInfo(0), ref fb.status);
        }
        catch
        {
            // The error is the caller's to handle; the fiber never started, so it leaves no trace.
            Stop(fb);
            throw;
        }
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
        fb.list_idx = fibers.Count;
        fibers.Add(fb);
    }

    // Takes a fiber out of the registered list: in place (a placeholder) while a pass ticks the list, else
    // at once, renumbering the fibers after it.
    void Unlist(Fiber fb)
    {
        int i = fb.list_idx;
        if (i < 0)
            return;
        fb.list_idx = -1;
        // The list is public: whoever changed it by hand leaves the index stale, and the fiber is looked for.
        if (i >= fibers.Count || !ReferenceEquals(fibers[i], fb))
        {
            i = fibers.IndexOf(fb);
            if (i < 0)
                return;
        }
        if (passes_running > 0)
        {
            fibers[i] = gone;
            placeholders = true;
            return;
        }
        fibers.RemoveAt(i);
        for (int j = i; j < fibers.Count; ++j)
            fibers[j].list_idx = j;
    }

    // Drops the placeholders and the stopped fibers of the registered list, keeping the order.
    void CompactFibers()
    {
        placeholders = false;
        int n = 0;
        for (int i = 0; i < fibers.Count; ++i)
        {
            var fb = fibers[i];
            if (fb.IsStopped())
            {
                if (!ReferenceEquals(fb, gone) && fb.list_idx == i)
                    fb.list_idx = -1;
                continue;
            }
            fb.list_idx = n;
            fibers[n++] = fb;
        }
        int ended = fibers.Count - n;
        fibers.RemoveRange(n, ended);
        AfterPass(ended);
    }

    // Whether the pools still hand out their objects in the order they took them back in the last pass
    // where thousands of fibers ended: no fiber has ended since.
    bool pools_in_order;

    // After a pass where thousands of fibers ended (or as many were stopped at once), the free values,
    // frames and fibers are put back in the order they were made, so the fibers started next take theirs
    // one after another in memory: those fibers lie in the order of the list, which the processor then
    // follows on its own.
    void AfterPass(int ended)
    {
        if (ended < FETCH_AHEAD_MIN)
            return;
        vals_pool.PutInOrder(static v => v.order);
        fibers_pool.PutInOrder(static fb => fb.order);
        frames_pool.PutInOrder(static f => f.order);
        pools_in_order = true;
    }

    public void Attach(Fiber fb, Frame frm)
    {
        fb.ip = frm.start_ip;
        frm.fb = fb;
        fb.ctx_frames.Push(new FrameContext { frame = frm, is_call = true, ex_scope = frm, min_ip = -1, max_ip = MAX_IP });
    }

    public void Detach(Fiber fb) => Unlist(fb);

    /// <summary>Ticks every registered fiber once, then drops the stopped ones; true while fibers remain.</summary>
    public bool Tick() => Tick(fibers);

    /// <summary>
    /// Ticks each fiber of the list once, from the first, then drops the stopped ones; true while fibers
    /// remain. Fibers started during the pass join it; one listed twice is ticked once. On the registered
    /// list a pass costs one step per fiber, also when many end: a fiber that leaves the list meanwhile
    /// leaves a stopped placeholder behind until the pass ends.
    /// </summary>
    public bool Tick(List<Fiber> fbs)
    {
        int pass = ++tick_pass;
        bool own = ReferenceEquals(fbs, fibers);
        if (own)
            ++passes_running;
        bool fetch_ahead = FetchAhead.Pays(fbs);
        var ahead = new FetchAhead();
        try
        {
            for (int i = 0; i < fbs.Count; ++i)
            {
                if (fetch_ahead)
                    ahead.Step(fbs, i);
                var fb = fbs[i];
                if (fb.pass == pass)
                    continue;
                fb.pass = pass;
                Tick(fb);
            }
        }
        finally
        {
            if (own && --passes_running == 0)
                CompactFibers();
        }
        if (!own)
            AfterPass(fbs.RemoveAll(static fb => fb.IsStopped()));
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
        Unlist(fb);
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
        int listed = fibers.Count;
        for (int i = fibers.Count - 1; i >= 0; --i)
        {
            if (i >= fibers.Count)
                continue;
            var fb = fibers[i];
            if (ReferenceEquals(fb, gone))
                continue;
            Stop(fb);
            // A fiber stopping itself stays listed until its tick ends; it leaves the list now.
            Unlist(fb);
        }
        // Inside a pass, the pass puts the pools in order as it ends.
        if (passes_running > 0)
            return;
        if (placeholders)
            CompactFibers();
        else
            AfterPass(listed - fibers.Count);
    }

    public Fiber? FindFiber(int fid)
    {
        for (int i = 0; i < fibers.Count; ++i)
            if (fibers[i].id == fid && !ReferenceEquals(fibers[i], gone))
                return fibers[i];
        return null;
    }

    public void GetStackTrace(Dictionary<Fiber, List<TraceItem>> info)
    {
        for (int i = 0; i < fibers.Count; ++i)
        {
            if (ReferenceEquals(fibers[i], gone))
                continue;
            var l = new List<TraceItem>();
            fibers[i].GetStackTrace(l);
            info[fibers[i]] = l;
        }
    }
}
