using drosk;

namespace Ormsand;

/// <summary>
/// The component accessors of Unit, NavAgent, FinishPortalComponent and RunScript.
/// Each member is what a registration class hands the registry for one symbol; a stand-in of
/// <see cref="NotBuilt"/> until its behaviour is written here.
/// </summary>
public static class UnitNavAccessors
{
    [NotBuilt] public static ICoroutine? Unit_proto(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Unit_proto");
    [NotBuilt] public static ICoroutine? Unit_moveDir(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Unit_moveDir");
    [NotBuilt] public static ICoroutine? Unit_isMoving(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Unit_isMoving");

    [NotBuilt] public static ICoroutine? Unit_Ensure(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Unit_Ensure");
    [NotBuilt] public static ICoroutine? Unit_GetAbilitiesPriority(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Unit_GetAbilitiesPriority");
    [NotBuilt] public static ICoroutine? Unit_Del(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Unit_Del");
    [NotBuilt] public static ICoroutine? Unit_Exists(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Unit_Exists");

    [NotBuilt] public static ICoroutine? NavAgent_isActive(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("NavAgent_isActive");
    [NotBuilt] public static ICoroutine? NavAgent_Ensure(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("NavAgent_Ensure");
    [NotBuilt] public static ICoroutine? NavAgent_Init(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("NavAgent_Init");
    [NotBuilt] public static ICoroutine? NavAgent_SetSpeed(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("NavAgent_SetSpeed");
    [NotBuilt] public static ICoroutine? NavAgent_SetAcceleration(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("NavAgent_SetAcceleration");
    [NotBuilt] public static ICoroutine? NavAgent_SetDestination(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("NavAgent_SetDestination");
    [NotBuilt] public static ICoroutine? NavAgent_SetActive(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("NavAgent_SetActive");
    [NotBuilt] public static ICoroutine? NavAgent_Del(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("NavAgent_Del");
    [NotBuilt] public static ICoroutine? NavAgent_Exists(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("NavAgent_Exists");

    [NotBuilt] public static ICoroutine? FinishPortalComponent_Ensure(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("FinishPortalComponent_Ensure");
    [NotBuilt] public static ICoroutine? FinishPortalComponent_Del(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("FinishPortalComponent_Del");
    [NotBuilt] public static ICoroutine? FinishPortalComponent_Exists(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("FinishPortalComponent_Exists");
    [NotBuilt] public static ICoroutine? RunScript_force_stop(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("RunScript_force_stop");

    [NotBuilt] public static ICoroutine? RunScript_Ensure(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("RunScript_Ensure");
    [NotBuilt] public static ICoroutine? RunScript_Del(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("RunScript_Del");
    [NotBuilt] public static ICoroutine? RunScript_Exists(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("RunScript_Exists");
}
