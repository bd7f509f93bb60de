using drosk;
using Ormsand.Logs;
using Zuq.Engine;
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

    [NotBuilt] public static ICoroutine? DebugDrawLine(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("DebugDrawLine");
    [NotBuilt] public static ICoroutine? DebugDrawCircle(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("DebugDrawCircle");
    [NotBuilt] public static ICoroutine? Start(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Start");
    [NotBuilt] public static ICoroutine? StartFixedUpdate(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("StartFixedUpdate");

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

/// <summary>The failure a script raises on purpose with Throw; its message is the script's text.</summary>
public sealed class ScriptThrowException : Exception
{
    public ScriptThrowException(string? message) : base(message)
    {
    }
}
