using drosk;

namespace Ormsand;

/// <summary>
/// The component accessors of TRS (the scene transform) and RB (the rigid body).
/// Each member is what a registration class hands the registry for one symbol; a stand-in of
/// <see cref="NotBuilt"/> until its behaviour is written here.
/// </summary>
public static class TrsRbAccessors
{
    [NotBuilt] public static ICoroutine? TRS_tfm(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("TRS_tfm");
    [NotBuilt] public static ICoroutine? TRS_pos(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("TRS_pos");
    [NotBuilt] public static ICoroutine? TRS_scale(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("TRS_scale");
    [NotBuilt] public static ICoroutine? TRS_forward(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("TRS_forward");

    [NotBuilt] public static ICoroutine? TRS_up(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("TRS_up");
    [NotBuilt] public static ICoroutine? TRS_right(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("TRS_right");
    [NotBuilt] public static ICoroutine? TRS_rot(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("TRS_rot");
    [NotBuilt] public static ICoroutine? TRS_Ensure(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("TRS_Ensure");
    [NotBuilt] public static ICoroutine? TRS_Attach(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("TRS_Attach");
    [NotBuilt] public static ICoroutine? TRS_Empty(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("TRS_Empty");
    [NotBuilt] public static ICoroutine? TRS_FindChild(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("TRS_FindChild");
    [NotBuilt] public static ICoroutine? TRS_GetChildPos(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("TRS_GetChildPos");
    [NotBuilt] public static ICoroutine? TRS_GetChild(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("TRS_GetChild");
    [NotBuilt] public static ICoroutine? TRS_SetParent(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("TRS_SetParent");
    [NotBuilt] public static ICoroutine? TRS_Del(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("TRS_Del");
    [NotBuilt] public static ICoroutine? TRS_Exists(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("TRS_Exists");

    [NotBuilt] public static ICoroutine? RB_rb(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("RB_rb");
    [NotBuilt] public static ICoroutine? RB_pos(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("RB_pos");
    [NotBuilt] public static ICoroutine? RB_rot(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("RB_rot");
    [NotBuilt] public static ICoroutine? RB_vel(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("RB_vel");

    [NotBuilt] public static ICoroutine? RB_isKinematic(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("RB_isKinematic");
    [NotBuilt] public static ICoroutine? RB_Ensure(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("RB_Ensure");
    [NotBuilt] public static ICoroutine? RB_Del(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("RB_Del");
    [NotBuilt] public static ICoroutine? RB_Exists(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("RB_Exists");
}
