using drosk;

namespace Ormsand;

/// <summary>
/// The movement and animation natives: per-frame steps, fire-and-forget tweens, Move_MoveTo, the animator.
/// Each member is what a registration class hands the registry for one symbol; a stand-in of
/// <see cref="NotBuilt"/> until its behaviour is written here.
/// </summary>
public static class MovementNatives
{
    [NotBuilt] public static ICoroutine? Move_StepTo(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Move_StepTo");
    [NotBuilt] public static ICoroutine? Move_LookAtLerp(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Move_LookAtLerp");
    [NotBuilt] public static ICoroutine? Move_LookAt(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Move_LookAt");
    [NotBuilt] public static ICoroutine? Move_LookAtTween(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Move_LookAtTween");

    [NotBuilt] public static ICoroutine? Move_Jump(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Move_Jump");
    [NotBuilt] public static ICoroutine? Move_DashTo(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Move_DashTo");
    [NotBuilt] public static ICoroutine? Move_MoveTo(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Move_MoveTo");
    [NotBuilt] public static ICoroutine? Move_UnitIsMoving(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Move_UnitIsMoving");

    [NotBuilt] public static ICoroutine? Move_NavUpdateRotation(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Move_NavUpdateRotation");
    [NotBuilt] public static ICoroutine? Animated_Play(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Animated_Play");
    [NotBuilt] public static ICoroutine? Animated_Bool(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Animated_Bool");

    [NotBuilt] public static ICoroutine? Animated_UpdateMovementInput(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Animated_UpdateMovementInput");
}
