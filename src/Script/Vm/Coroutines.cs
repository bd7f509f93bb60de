namespace drosk;

/// <summary>A coroutine with branches, ticked in attach order.</summary>
public interface IBranchyCoroutine
{
    void Attach(ICoroutine coro);
}

/// <summary>A debugging view into a coroutine's children.</summary>
public interface IInspectableCoroutine
{
    int Count { get; }
    ICoroutine At(int i);
}

/// <summary>A scope that collects deferred blocks and runs them when it is left.</summary>
public interface IExitableScope
{
    void RegisterDefer(DeferBlock cb);
    void ExitScope(VM.Frame frm, ref int ip, FixedStack<VM.FrameContext> frames);
}

/// <summary>Per-machine pools of coroutine objects, one per concrete coroutine class.</summary>
public sealed class CoroutinePool
{
    public readonly Dictionary<Type, VM.Pool<ICoroutine>> all = new();

    public static T New<T>(VM vm) where T : class, ICoroutine, new()
    {
        var all = vm.coro_pool.all;
        if (!all.TryGetValue(typeof(T), out var pool))
        {
            pool = new VM.Pool<ICoroutine>();
            all.Add(typeof(T), pool);
        }
        return pool.TryTake(out var c) ? (T)c : new T();
    }

    /// <summary>Cleans a coroutine up and gives it back; one of a class that was never pooled is dropped.</summary>
    public static void Del(VM.Frame frm, ref int ip, FixedStack<VM.FrameContext> frames, ICoroutine c)
    {
        c.Cleanup(frm, ref ip, frames);
        if (!frm.vm.coro_pool.all.TryGetValue(c.GetType(), out var pool))
            return;
        pool.Put(c, with_counts: true);
    }

    public int Allocs
    {
        get
        {
            int n = 0;
            foreach (var p in all.Values)
                n += p.miss;
            return n;
        }
    }

    public int Free
    {
        get
        {
            int n = 0;
            foreach (var p in all.Values)
                n += p.Free;
            return n;
        }
    }

    public static void Dump(ICoroutine c, int level = 0)
    {
        if (level == 0)
            Console.Out.WriteLine("<<<<<<<<<<<<<<<");
        Console.Out.WriteLine(new string(' ', level) + c.GetType().Name + " " + c.GetHashCode());
        if (c is IInspectableCoroutine ic)
            for (int i = 0; i < ic.Count; ++i)
                Dump(ic.At(i), level + 1);
        if (level == 0)
            Console.Out.WriteLine(">>>>>>>>>>>>>>>");
    }
}

/// <summary>Never finishes: whoever waits on it waits until something ends it.</summary>
public sealed class CoroutineSuspend : ICoroutine
{
    public static readonly CoroutineSuspend Instance = new();

    public void Tick(VM.Frame frm, ref int ip, FixedStack<VM.FrameContext> frames, ref Drox status)
    {
        status = Drox.RUNNING;
    }

    public void Cleanup(VM.Frame frm, ref int ip, FixedStack<VM.FrameContext> frames)
    {
    }
}

/// <summary>Gives up the rest of the current tick once, then finishes.</summary>
public sealed class CoroutineYield : ICoroutine
{
    public bool first_time = true;

    public void Tick(VM.Frame frm, ref int ip, FixedStack<VM.FrameContext> frames, ref Drox status)
    {
        if (first_time)
        {
            status = Drox.RUNNING;
            first_time = false;
        }
    }

    public void Cleanup(VM.Frame frm, ref int ip, FixedStack<VM.FrameContext> frames)
    {
        first_time = true;
    }
}

/// <summary>Fails at its first tick: how a native fiber whose native failed at once ends with that failure.</summary>
internal sealed class CoroutineFailure : ICoroutine
{
    public static readonly CoroutineFailure Instance = new();

    public void Tick(VM.Frame frm, ref int ip, FixedStack<VM.FrameContext> frames, ref Drox status)
    {
        status = Drox.FAILURE;
    }

    public void Cleanup(VM.Frame frm, ref int ip, FixedStack<VM.FrameContext> frames)
    {
    }
}

/// <summary>A block of code run synchronously when the scope it was registered with is left.</summary>
public struct DeferBlock
{
    public VM.Frame frm;
    public int ip;
    public int max_ip;

    public DeferBlock(VM.Frame frm, int ip, int max_ip)
    {
        this.frm = frm;
        this.ip = ip;
        this.max_ip = max_ip;
    }

    /// <summary>Runs the body to its end within this call; waiting or failing there is an error.</summary>
    public Drox Execute(ref ICoroutine? coroutine, ref int ext_ip, FixedStack<VM.FrameContext> ext_frames)
    {
        int saved = ext_ip;
        int depth = ext_frames.Count;
        ext_ip = ip;
        ext_frames.Push(new VM.FrameContext { frame = frm, is_call = false, ex_scope = null, min_ip = ip, max_ip = max_ip });
        var status = frm.vm.Execute(ref ext_ip, ext_frames, ref coroutine, depth);
        if (status == Drox.SUCCESS)
        {
            ext_ip = saved;
            return status;
        }
        // Undo what the body left behind (a pending wait, calls it was in) before reporting it.
        if (coroutine != null)
        {
            var c = coroutine;
            coroutine = null;
            CoroutinePool.Del(frm, ref ext_ip, ext_frames, c);
        }
        SeqBlock.UnwindTo(depth, ref ext_ip, ext_frames);
        ext_ip = saved;
        throw new Exception("Defer execution invalid status: " + status);
    }

    public static void ExitScope(VM.Frame frm, List<DeferBlock>? defers, ref int ip, FixedStack<VM.FrameContext> frames)
    {
        if (defers == null || defers.Count == 0)
            return;
        for (int i = defers.Count - 1; i >= 0; --i)
        {
            ICoroutine? pending = null;
            defers[i].Execute(ref pending, ref ip, frames);
        }
        defers.Clear();
    }

    public static void DelCoroutines(VM.Frame frm, ref int ip, FixedStack<VM.FrameContext> frames, List<ICoroutine> coros)
    {
        for (int i = 0; i < coros.Count; ++i)
            CoroutinePool.Del(frm, ref ip, frames, coros[i]);
        coros.Clear();
    }
}

/// <summary>A sequence block: its body runs on the context stack of the code around it.</summary>
public class SeqBlock : ICoroutine, IExitableScope, IInspectableCoroutine
{
    public int ip;
    public ICoroutine? coroutine;
    public List<DeferBlock>? defers;
    public int waterline_idx;

    public void Init(VM.Frame frm, int min_ip, int max_ip, ref int ext_ip, FixedStack<VM.FrameContext> ext_frames)
    {
        ip = min_ip;
        ext_ip = min_ip;
        waterline_idx = ext_frames.Count;
        ext_frames.Push(new VM.FrameContext { frame = frm, is_call = false, ex_scope = this, min_ip = min_ip, max_ip = max_ip });
    }

    public virtual void Tick(VM.Frame frm, ref int ext_ip, FixedStack<VM.FrameContext> ext_frames, ref Drox status)
    {
        status = frm.vm.Execute(ref ip, ext_frames, ref coroutine, waterline_idx);
        ext_ip = ip;
    }

    public virtual void Cleanup(VM.Frame frm, ref int ext_ip, FixedStack<VM.FrameContext> ext_frames)
    {
        if (coroutine != null)
        {
            var c = coroutine;
            coroutine = null;
            CoroutinePool.Del(frm, ref ip, ext_frames, c);
        }
        ExitScope(frm, ref ip, ext_frames);
    }

    public virtual void RegisterDefer(DeferBlock dfb) => (defers ??= new List<DeferBlock>()).Add(dfb);

    /// <summary>
    /// Leaves the block: calls still running inside it (the block failed or was abandoned) are unwound first,
    /// each frame's deferred blocks run and the frame released, then the block's own deferred blocks run and
    /// its context goes.
    /// </summary>
    public virtual void ExitScope(VM.Frame frm, ref int ip, FixedStack<VM.FrameContext> frames)
    {
        UnwindTo(waterline_idx + 1, ref ip, frames);
        DeferBlock.ExitScope(frm, defers, ref ip, frames);
        while (frames.Count > waterline_idx)
            frames.Pop();
    }

    /// <summary>Removes contexts down to <paramref name="count"/>, unwinding each call context on the way.</summary>
    internal static void UnwindTo(int count, ref int ip, FixedStack<VM.FrameContext> frames)
    {
        while (frames.Count > count)
        {
            var ctx = frames.Pop();
            if (!ctx.is_call)
                continue;
            ctx.frame.ExitScope(ctx.frame, ref ip, frames);
            ctx.frame.Release();
        }
    }

    public virtual int Count => 0;

    public virtual ICoroutine At(int i) => coroutine!;
}

/// <summary>One branch of a parallel block, running on a context stack of its own.</summary>
public class ParalBranchBlock : ICoroutine, IExitableScope, IInspectableCoroutine
{
    public int ip;
    public int min_ip;
    public int max_ip;
    public ICoroutine? coroutine;
    public readonly FixedStack<VM.FrameContext> ctx_frames = new(VM.Fiber.MAX_FRAMES, 4);
    public List<DeferBlock>? defers;

    public void Init(VM.Frame frm, int min_ip, int max_ip)
    {
        ip = min_ip;
        this.min_ip = min_ip;
        this.max_ip = max_ip;
        ctx_frames.Push(new VM.FrameContext { frame = frm, is_call = false, ex_scope = this, min_ip = min_ip, max_ip = max_ip });
    }

    public virtual void Tick(VM.Frame frm, ref int ext_ip, FixedStack<VM.FrameContext> ext_frames, ref Drox status)
    {
        status = frm.vm.Execute(ref ip, ctx_frames, ref coroutine, 0);
        if (status == Drox.SUCCESS)
            ext_ip = ip > min_ip && ip < max_ip ? max_ip + 1 : ip;
    }

    public virtual void Cleanup(VM.Frame frm, ref int ext_ip, FixedStack<VM.FrameContext> ext_frames)
    {
        if (coroutine != null)
        {
            var c = coroutine;
            coroutine = null;
            CoroutinePool.Del(frm, ref ip, ctx_frames, c);
        }
        ExitScope(frm, ref ip, ctx_frames);
    }

    public virtual void RegisterDefer(DeferBlock dfb) => (defers ??= new List<DeferBlock>()).Add(dfb);

    public virtual void ExitScope(VM.Frame frm, ref int ip, FixedStack<VM.FrameContext> frames)
    {
        SeqBlock.UnwindTo(1, ref ip, frames);
        DeferBlock.ExitScope(frm, defers, ref ip, frames);
        VM.ClearContexts(frames);
    }

    public virtual int Count => 0;

    public virtual ICoroutine At(int i) => coroutine!;
}

/// <summary>What both parallel blocks share: the body range, the branches and their own deferred blocks.</summary>
public abstract class ParalBlockBase : IBranchyCoroutine, ICoroutine, IExitableScope, IInspectableCoroutine
{
    public int min_ip;
    public int max_ip;
    public int i;
    public readonly List<ICoroutine> branches = new();
    public List<DeferBlock>? defers;

    public void Init(int min_ip, int max_ip)
    {
        this.min_ip = min_ip;
        this.max_ip = max_ip;
        i = 0;
        branches.Clear();
        defers?.Clear();
    }

    public virtual void Attach(ICoroutine coro) => branches.Add(coro);

    public abstract void Tick(VM.Frame frm, ref int ext_ip, FixedStack<VM.FrameContext> ext_frames, ref Drox status);

    /// <summary>Gives back every branch still attached, in order, then runs the block's own deferred blocks.</summary>
    public virtual void Cleanup(VM.Frame frm, ref int ext_ip, FixedStack<VM.FrameContext> ext_frames)
    {
        DeferBlock.DelCoroutines(frm, ref ext_ip, ext_frames, branches);
        DeferBlock.ExitScope(frm, defers, ref ext_ip, ext_frames);
    }

    public virtual void RegisterDefer(DeferBlock dfb) => (defers ??= new List<DeferBlock>()).Add(dfb);

    public virtual void ExitScope(VM.Frame frm, ref int ip, FixedStack<VM.FrameContext> frames) =>
        DeferBlock.ExitScope(frm, defers, ref ip, frames);

    public virtual int Count => branches.Count;

    public virtual ICoroutine At(int i) => branches[i];
}

/// <summary>A parallel block: branches tick in attach order and the first to end decides.</summary>
public class ParalBlock : ParalBlockBase
{
    public override void Tick(VM.Frame frm, ref int ext_ip, FixedStack<VM.FrameContext> ext_frames, ref Drox status)
    {
        ext_ip = min_ip;
        status = Drox.RUNNING;
        for (i = 0; i < branches.Count; ++i)
        {
            branches[i].Tick(frm, ref ext_ip, ext_frames, ref status);
            if (status != Drox.RUNNING)
                break;
        }
        if (status == Drox.RUNNING)
            return;
        var ended = branches[i];
        CoroutinePool.Del(frm, ref ext_ip, ext_frames, ended);
        branches.RemoveAt(i);
        if (ext_ip > min_ip && ext_ip < max_ip)
            ext_ip = max_ip + 1;
    }
}

/// <summary>An all-parallel block: every branch must succeed; one failure fails it at once.</summary>
public class ParalAllBlock : ParalBlockBase
{
    public override void Tick(VM.Frame frm, ref int ext_ip, FixedStack<VM.FrameContext> ext_frames, ref Drox status)
    {
        ext_ip = min_ip;
        i = 0;
        while (i < branches.Count)
        {
            var br = branches[i];
            br.Tick(frm, ref ext_ip, ext_frames, ref status);
            // A branch that returned from the function (or jumped out of the body) ends the block.
            if (frm.refs == -1 || ext_ip < min_ip - 1 || ext_ip > max_ip + 1)
            {
                CoroutinePool.Del(frm, ref ext_ip, ext_frames, br);
                branches.RemoveAt(i);
                status = Drox.SUCCESS;
                return;
            }
            if (status == Drox.SUCCESS)
            {
                CoroutinePool.Del(frm, ref ext_ip, ext_frames, br);
                branches.RemoveAt(i);
            }
            else if (status == Drox.FAILURE)
            {
                CoroutinePool.Del(frm, ref ext_ip, ext_frames, br);
                branches.RemoveAt(i);
                return;
            }
            else
            {
                ++i;
            }
        }
        if (branches.Count > 0)
            status = Drox.RUNNING;
        else if (ext_ip > min_ip && ext_ip < max_ip)
            ext_ip = max_ip + 1;
    }
}
