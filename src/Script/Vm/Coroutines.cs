namespace drosk;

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

    public static void Del(VM.Frame frm, ref int ip, FixedStack<VM.FrameContext> frames, ICoroutine c)
    {
        c.Cleanup(frm, ref ip, frames);
        if (!frm.vm.coro_pool.all.TryGetValue(c.GetType(), out var pool))
            return;
        pool.Put(c, with_counts: true);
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
