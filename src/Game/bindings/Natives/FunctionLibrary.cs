using System.Numerics;
using drosk;
using ecs;
using Ormsand.Logs;
using Zuq.Engine;
using Zuq.Engine.Ecs;
using EngineDebug = Zuq.Engine.Debug;
using EngineTime = Zuq.Engine.Time;

namespace Ormsand;

/// <summary>
/// The global function library: logging, Throw, the engine clock, Rand, Wait, debug drawing, Start and
/// StartFixedUpdate. The clock and the random numbers are read at the moment of the call.
/// </summary>
public static class FunctionLibrary
{
    public static ICoroutine? Debug(VM.Frame frm, FuncArgsInfo args_info, ref Drox status)
    {
        Log.Debug(frm.PopStr()!);
        return null;
    }

    public static ICoroutine? Error(VM.Frame frm, FuncArgsInfo args_info, ref Drox status)
    {
        Log.Error(frm.PopStr()!);
        return null;
    }

    public static ICoroutine? Warn(VM.Frame frm, FuncArgsInfo args_info, ref Drox status)
    {
        Log.Warn(frm.PopStr()!);
        return null;
    }

    /// <summary>Fails the calling fiber's tick with the message; the script error carries the script's stack trace.</summary>
    public static ICoroutine? Throw(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw new ScriptThrowException(frm.PopStr());

    /// <summary>Seconds of game time since start-up, at the start of the current frame.</summary>
    public static ICoroutine? Time(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => Push(frm, EngineTime.Elapsed);

    /// <summary>The duration of the last frame in seconds.</summary>
    public static ICoroutine? Dt(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => Push(frm, EngineTime.DeltaTime);

    /// <summary>The game time of the latest fixed (physics) step.</summary>
    public static ICoroutine? FixedTime(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => Push(frm, EngineTime.FixedElapsed);

    /// <summary>The fixed step in seconds.</summary>
    public static ICoroutine? FixedDt(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => Push(frm, EngineTime.FixedDeltaTime);

    /// <summary>A number from the engine's shared generator, 0 to 1 with both ends included.</summary>
    public static ICoroutine? Rand(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => Push(frm, Rng.Value);

    public static readonly FuncSymbolNative.Cb Wait = Native.Suspending<Script_Wait>;

    public static readonly FuncSymbolNative.Cb DebugDrawLine = Native.Immediate<Script_DebugDrawLine, Script_DebugDrawLine.Args>;
    public static readonly FuncSymbolNative.Cb DebugDrawCircle = Native.Immediate<Script_DebugDrawCircle, Script_DebugDrawCircle.Args>;
    public static readonly FuncSymbolNative.Cb Start = Native.Immediate<Script_Start, Script_Start.Args>;
    public static readonly FuncSymbolNative.Cb StartFixedUpdate = Native.Immediate<Script_StartFixedUpdate, Script_StartFixedUpdate.Args>;

    static ICoroutine? Push(VM.Frame frm, float n)
    {
        frm.PushFlt(n);
        return null;
    }
}

/// <summary>
/// Waits for a number of seconds of frame time: each tick takes the frame's duration off what is left and
/// reports RUNNING, until a tick finds nothing left. The first tick comes within the call, so a wait of 0
/// or less lets the fiber go on at once. Pooled per machine; <see cref="Init(VM.Frame)"/> sets all it reads.
/// </summary>
public sealed class Script_Wait : SuspendingNative<Script_Wait, Script_Wait.Args>, INativeArgs<Script_Wait.Args>
{
    public struct Args
    {
        public float sec;
    }

    /// <summary>Seconds still to wait.</summary>
    public float total_time;

    public static Args ReadArgs(VM.Frame frm, FuncArgsInfo args_info) => new() { sec = frm.PopFloat() };

    protected override void Init(VM.Frame frm) => total_time = args.sec;

    protected override void Exec(VM.Frame frm, ref Drox status)
    {
        if (total_time <= 0f)
            return;
        total_time -= EngineTime.DeltaTime;
        status = Drox.RUNNING;
    }
}

/// <summary>A white debug line from a to b for the current frame, depth-tested.</summary>
public sealed class Script_DebugDrawLine : IImmediateNative<Script_DebugDrawLine.Args>
{
    public struct Args
    {
        public Vector3 a;
        public Vector3 b;
    }

    public static Args ReadArgs(VM.Frame frm, FuncArgsInfo args_info) => new() { b = frm.PopVec3(), a = frm.PopVec3() };

    public static void Exec(VM.Frame frm, Args args) => EngineDebug.DrawLine(args.a, args.b);
}

/// <summary>A white debug circle of radius r around p on the ground plane, for the current frame.</summary>
public sealed class Script_DebugDrawCircle : IImmediateNative<Script_DebugDrawCircle.Args>
{
    public struct Args
    {
        public Vector3 p;
        public float r;
    }

    public static Args ReadArgs(VM.Frame frm, FuncArgsInfo args_info) => new() { r = frm.PopFloat(), p = frm.PopVec3() };

    public static void Exec(VM.Frame frm, Args args) => DebugDraw.DrawCircle(args.p, args.r, Color.White, 0f);
}

/// <summary>
/// Starts a function value as a fiber of its own, held by a new script entity of the unit world that the
/// per-frame script system ticks from its next run on; the entity goes when the function ends.
/// </summary>
public sealed class Script_Start : IImmediateNative<Script_Start.Args>
{
    public struct Args
    {
        public VM.FuncPtr fn;
    }

    public static Args ReadArgs(VM.Frame frm, FuncArgsInfo args_info) => new() { fn = ScriptStarts.PopFunction(frm, "Start") };

    public static void Exec(VM.Frame frm, Args args) => ReturnValue(frm, ScriptStarts.Start(frm, args.fn, fixedStep: false));

    public static void ReturnValue(VM.Frame frm, Entity r) => frm.PushEntity(r);
}

/// <summary>As <see cref="Script_Start"/>, for the fixed-step script system: the entity carries <see cref="FixedUpdateTag"/>.</summary>
public sealed class Script_StartFixedUpdate : IImmediateNative<Script_StartFixedUpdate.Args>
{
    public struct Args
    {
        public VM.FuncPtr fn;
    }

    public static Args ReadArgs(VM.Frame frm, FuncArgsInfo args_info) => new() { fn = ScriptStarts.PopFunction(frm, "StartFixedUpdate") };

    public static void Exec(VM.Frame frm, Args args) => ReturnValue(frm, ScriptStarts.Start(frm, args.fn, fixedStep: true));

    public static void ReturnValue(VM.Frame frm, Entity r) => frm.PushEntity(r);
}

/// <summary>What Start and StartFixedUpdate share.</summary>
public static class ScriptStarts
{
    /// <summary>
    /// The function value of the argument on top, with a reference of its own, so that giving the popped
    /// value back does not give the function back to its pool. A value holding no function is a cast failure,
    /// and nothing is kept.
    /// </summary>
    public static VM.FuncPtr PopFunction(VM.Frame frm, string native)
    {
        var v = frm.stack.Pop();
        try
        {
            var fn = v._obj as VM.FuncPtr ?? throw new InvalidCastException(native + " needs a function value, not " + TypeName(v));
            fn.Retain();
            return fn;
        }
        finally
        {
            v.Release();
        }
    }

    /// <summary>The value's script type by its full name, else its payload's class; "nothing" for neither.</summary>
    static string TypeName(Val v) => v.type switch
    {
        Symbol s => s.GetFullPath(),
        { } t => t.GetName(),
        null => v._obj?.GetType().Name ?? "nothing",
    };

    /// <summary>
    /// A new script entity of the unit world running <paramref name="fn"/> from <paramref name="frm"/>, which
    /// takes over the reference <see cref="PopFunction"/> kept. Without a unit world, or when starting fails
    /// (a native function runs at once and may fail), that reference is given back and no entity is left.
    /// </summary>
    public static Entity Start(VM.Frame frm, VM.FuncPtr fn, bool fixedStep)
    {
        EcsWorld world;
        try
        {
            world = GameServices.UnitWorld();
        }
        catch
        {
            fn.Release();
            throw;
        }
        var e = world.NewEntity();
        if (fixedStep)
            e.Get<FixedUpdateTag>();
        e.Get<RunScript>();
        VM.Fiber fb;
        try
        {
            fb = drosk.Script.Request(frm, fn);
        }
        catch
        {
            if (e.IsAlive)
                e.Destroy();
            throw;
        }
        // A native function that ran at once may have changed the world: the component is looked up again,
        // and a fiber whose entity went meanwhile has no one to run it.
        if (e.IsAlive)
            e.Get<RunScript>().script = fb;
        else
            fb.vm.Stop(fb);
        return e;
    }
}

/// <summary>The failure a script raises on purpose with Throw; its message is the script's text.</summary>
public sealed class ScriptThrowException : Exception
{
    public ScriptThrowException(string? message) : base(message)
    {
    }
}
