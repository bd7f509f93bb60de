using drosk;

namespace Ormsand;

/// <summary>
/// The game function library: level end, sounds, the camera rig, the hit-point bars and particles.
/// Each member is what a registration class hands the registry for one symbol; a stand-in of
/// <see cref="NotBuilt"/> until its behaviour is written here.
/// </summary>
public static class GameFunctions
{
    [NotBuilt] public static ICoroutine? Level_Victory(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Level_Victory");
    [NotBuilt] public static ICoroutine? Level_Defeat(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Level_Defeat");

    [NotBuilt] public static ICoroutine? Sound_Play(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Sound_Play");

    [NotBuilt] public static ICoroutine? Sound_Stop(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Sound_Stop");
    [NotBuilt] public static ICoroutine? Sound_StopAll(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Sound_StopAll");
    [NotBuilt] public static ICoroutine? Camera_Activate(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Camera_Activate");
    [NotBuilt] public static ICoroutine? Camera_SetTarget(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Camera_SetTarget");

    [NotBuilt] public static ICoroutine? Camera_GetTarget(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Camera_GetTarget");
    [NotBuilt] public static ICoroutine? Camera_SetLookTarget(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Camera_SetLookTarget");
    [NotBuilt] public static ICoroutine? Camera_SetFollowTarget(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Camera_SetFollowTarget");
    [NotBuilt] public static ICoroutine? Camera_GetBlendTime(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Camera_GetBlendTime");

    [NotBuilt] public static ICoroutine? Camera_GetTransform(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Camera_GetTransform");

    [NotBuilt] public static ICoroutine? PlayParticleSystem(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("PlayParticleSystem");
    [NotBuilt] public static ICoroutine? StopParticleSystem(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("StopParticleSystem");
    [NotBuilt] public static ICoroutine? HideHPBars(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("HideHPBars");
    [NotBuilt] public static ICoroutine? ShowHPBars(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("ShowHPBars");

    [NotBuilt] public static ICoroutine? IsHPBarWindowIsVisible(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("IsHPBarWindowIsVisible");

    [NotBuilt] public static ICoroutine? IsLevelStarted(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("IsLevelStarted");
}
