using drosk;
using FrameContexts = drosk.FixedStack<drosk.VM.FrameContext>;

namespace Ormsand;

/// <summary>A native's arguments read into its record <typeparamref name="TArgs"/>, last argument first.</summary>
public interface INativeArgs<TArgs> where TArgs : struct
{
    static abstract TArgs ReadArgs(VM.Frame frm, FuncArgsInfo args_info);
}

/// <summary>
/// An immediate native (a class named Script_ and the function's name, never instantiated): its callback
/// reads the arguments and acts at once, pushing any result through the class's own ReturnValue.
/// </summary>
public interface IImmediateNative<TArgs> : INativeArgs<TArgs> where TArgs : struct
{
    static abstract void Exec(VM.Frame frm, TArgs args);
}

/// <summary>An immediate native without arguments: its callback runs Exec alone.</summary>
public interface IImmediateNative
{
    static abstract void Exec(VM.Frame frm);
}

/// <summary>Something a suspending native's callback can take from the machine's pool and start.</summary>
public interface ISuspendingNative : ICoroutine
{
    void Init(VM.Frame frm, FuncArgsInfo args_info);
}

/// <summary>
/// A suspending native: pooled per machine and reused, so <see cref="Init(VM.Frame)"/> sets every field a tick
/// reads. Each tick runs <see cref="Exec"/>, which reports RUNNING while the work goes on, or pushes the
/// results and leaves SUCCESS. Giving it back to the pool (after SUCCESS, or when its fiber or block is
/// stopped first) runs <see cref="Cleanup(VM.Frame)"/> and clears <see cref="args"/>.
/// </summary>
public abstract class SuspendingNative<TSelf, TArgs> : ISuspendingNative
    where TSelf : SuspendingNative<TSelf, TArgs>, INativeArgs<TArgs>
    where TArgs : struct
{
    public TArgs args;

    public void Init(VM.Frame frm, FuncArgsInfo args_info)
    {
        args = TSelf.ReadArgs(frm, args_info);
        Init(frm);
    }

    /// <summary>Starts the work from <see cref="args"/>.</summary>
    protected abstract void Init(VM.Frame frm);

    protected abstract void Exec(VM.Frame frm, ref Drox status);

    /// <summary>Gives back what <see cref="Init(VM.Frame)"/> took; may do nothing.</summary>
    protected virtual void Cleanup(VM.Frame frm)
    {
    }

    public void Tick(VM.Frame frm, ref int ip, FrameContexts frames, ref Drox status) => Exec(frm, ref status);

    public void Cleanup(VM.Frame frm, ref int ip, FrameContexts frames)
    {
        Cleanup(frm);
        args = default;
    }
}

/// <summary>
/// The callbacks of the two native shapes. Each is a static generic method, so the delegate made from it for
/// one native class is cached once and captures nothing:
/// <c>public static readonly FuncSymbolNative.Cb Mod = Native.Immediate&lt;Script_Mod, Script_Mod.Args&gt;;</c>
/// </summary>
public static class Native
{
    public static ICoroutine? Immediate<T, TArgs>(VM.Frame frm, FuncArgsInfo args_info, ref Drox status)
        where T : IImmediateNative<TArgs>
        where TArgs : struct
    {
        T.Exec(frm, T.ReadArgs(frm, args_info));
        return null;
    }

    public static ICoroutine? Immediate<T>(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) where T : IImmediateNative
    {
        T.Exec(frm);
        return null;
    }

    /// <summary>
    /// Takes a <typeparamref name="T"/> from the machine's pool and starts it; the fiber waits on it. One whose
    /// start fails is cleaned up and given back before the failure goes on, so the pool stays balanced.
    /// </summary>
    public static ICoroutine? Suspending<T>(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) where T : class, ISuspendingNative, new()
    {
        var coro = CoroutinePool.New<T>(frm.vm);
        try
        {
            coro.Init(frm, args_info);
        }
        catch
        {
            int ip = 0;
            CoroutinePool.Del(frm, ref ip, new FrameContexts(1), coro);
            throw;
        }
        return coro;
    }
}
