using drosk;

namespace Ormsand;

/// <summary>
/// The global function library: logging, Throw, the engine clock, Rand, Wait, debug drawing, Start and StartFixedUpdate.
/// Each member is what a registration class hands the registry for one symbol; a stand-in of
/// <see cref="NotBuilt"/> until its behaviour is written here.
/// </summary>
public static class FunctionLibrary
{
    [NotBuilt] public static ICoroutine? Debug(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Debug");
    [NotBuilt] public static ICoroutine? Error(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Error");

    [NotBuilt] public static ICoroutine? Warn(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Warn");
    [NotBuilt] public static ICoroutine? Throw(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Throw");
    [NotBuilt] public static ICoroutine? Time(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Time");
    [NotBuilt] public static ICoroutine? Dt(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Dt");

    [NotBuilt] public static ICoroutine? FixedTime(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("FixedTime");
    [NotBuilt] public static ICoroutine? FixedDt(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("FixedDt");
    [NotBuilt] public static ICoroutine? Rand(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Rand");
    [NotBuilt] public static ICoroutine? Wait(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Wait");

    [NotBuilt] public static ICoroutine? DebugDrawLine(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("DebugDrawLine");
    [NotBuilt] public static ICoroutine? DebugDrawCircle(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("DebugDrawCircle");
    [NotBuilt] public static ICoroutine? Start(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Start");
    [NotBuilt] public static ICoroutine? StartFixedUpdate(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("StartFixedUpdate");
}
