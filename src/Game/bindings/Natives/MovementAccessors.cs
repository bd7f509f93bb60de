using drosk;

namespace Ormsand;

/// <summary>
/// The component accessors of the movement components and of Animated.
/// Each member is what a registration class hands the registry for one symbol; a stand-in of
/// <see cref="NotBuilt"/> until its behaviour is written here.
/// </summary>
public static class MovementAccessors
{
    [NotBuilt] public static ICoroutine? NavAgentMovementComponent_Ensure(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("NavAgentMovementComponent_Ensure");
    [NotBuilt] public static ICoroutine? NavAgentMovementComponent_Del(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("NavAgentMovementComponent_Del");
    [NotBuilt] public static ICoroutine? NavAgentMovementComponent_Exists(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("NavAgentMovementComponent_Exists");
    [NotBuilt] public static ICoroutine? MovementInputComponent_axis(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("MovementInputComponent_axis");
    [NotBuilt] public static ICoroutine? MovementInputComponent_Ensure(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("MovementInputComponent_Ensure");
    [NotBuilt] public static ICoroutine? MovementInputComponent_Del(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("MovementInputComponent_Del");
    [NotBuilt] public static ICoroutine? MovementInputComponent_Exists(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("MovementInputComponent_Exists");
    [NotBuilt] public static ICoroutine? UnitAimComponent_aimSpeed(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("UnitAimComponent_aimSpeed");

    [NotBuilt] public static ICoroutine? UnitAimComponent_Ensure(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("UnitAimComponent_Ensure");
    [NotBuilt] public static ICoroutine? UnitAimComponent_Del(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("UnitAimComponent_Del");
    [NotBuilt] public static ICoroutine? UnitAimComponent_Exists(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("UnitAimComponent_Exists");
    [NotBuilt] public static ICoroutine? MovementLinearDestination_startPos(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("MovementLinearDestination_startPos");
    [NotBuilt] public static ICoroutine? MovementLinearDestination_endPos(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("MovementLinearDestination_endPos");
    [NotBuilt] public static ICoroutine? MovementLinearDestination_ttl(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("MovementLinearDestination_ttl");

    [NotBuilt] public static ICoroutine? MovementLinearDestination_spawnTime(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("MovementLinearDestination_spawnTime");
    [NotBuilt] public static ICoroutine? MovementLinearDestination_Ensure(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("MovementLinearDestination_Ensure");
    [NotBuilt] public static ICoroutine? MovementLinearDestination_Init(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("MovementLinearDestination_Init");
    [NotBuilt] public static ICoroutine? MovementLinearDestination_Del(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("MovementLinearDestination_Del");
    [NotBuilt] public static ICoroutine? MovementLinearDestination_Exists(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("MovementLinearDestination_Exists");
    [NotBuilt] public static ICoroutine? MovementLinear_dir(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("MovementLinear_dir");
    [NotBuilt] public static ICoroutine? MovementLinear_speed(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("MovementLinear_speed");

    [NotBuilt] public static ICoroutine? MovementLinear_Ensure(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("MovementLinear_Ensure");
    [NotBuilt] public static ICoroutine? MovementLinear_Del(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("MovementLinear_Del");
    [NotBuilt] public static ICoroutine? MovementLinear_Exists(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("MovementLinear_Exists");
    [NotBuilt] public static ICoroutine? MovementBezier_max_ttl(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("MovementBezier_max_ttl");
    [NotBuilt] public static ICoroutine? MovementBezier_curr_ttl(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("MovementBezier_curr_ttl");
    [NotBuilt] public static ICoroutine? MovementBezier_bz_p1(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("MovementBezier_bz_p1");

    [NotBuilt] public static ICoroutine? MovementBezier_bz_p2(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("MovementBezier_bz_p2");
    [NotBuilt] public static ICoroutine? MovementBezier_bz_p3(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("MovementBezier_bz_p3");
    [NotBuilt] public static ICoroutine? MovementBezier_bz_p4(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("MovementBezier_bz_p4");
    [NotBuilt] public static ICoroutine? MovementBezier_Ensure(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("MovementBezier_Ensure");
    [NotBuilt] public static ICoroutine? MovementBezier_Del(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("MovementBezier_Del");
    [NotBuilt] public static ICoroutine? MovementBezier_Exists(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("MovementBezier_Exists");

    [NotBuilt] public static ICoroutine? Animated_Ensure(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Animated_Ensure");
    [NotBuilt] public static ICoroutine? Animated_TryCancel(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Animated_TryCancel");
    [NotBuilt] public static ICoroutine? Animated_SetParam(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Animated_SetParam");
    [NotBuilt] public static ICoroutine? Animated_Del(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Animated_Del");
    [NotBuilt] public static ICoroutine? Animated_Exists(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Animated_Exists");
}
