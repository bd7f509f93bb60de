using drosk;

namespace Ormsand;

/// <summary>
/// The component accessors of the four attack indicators.
/// Each member is what a registration class hands the registry for one symbol; a stand-in of
/// <see cref="NotBuilt"/> until its behaviour is written here.
/// </summary>
public static class IndicatorAccessors
{
    [NotBuilt] public static ICoroutine? AttackConeIndicatorComponent_radius(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("AttackConeIndicatorComponent_radius");
    [NotBuilt] public static ICoroutine? AttackConeIndicatorComponent_angle(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("AttackConeIndicatorComponent_angle");

    [NotBuilt] public static ICoroutine? AttackConeIndicatorComponent_color(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("AttackConeIndicatorComponent_color");
    [NotBuilt] public static ICoroutine? AttackConeIndicatorComponent_dangerColor(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("AttackConeIndicatorComponent_dangerColor");
    [NotBuilt] public static ICoroutine? AttackConeIndicatorComponent_dangerThickness(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("AttackConeIndicatorComponent_dangerThickness");
    [NotBuilt] public static ICoroutine? AttackConeIndicatorComponent_dangerProgress(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("AttackConeIndicatorComponent_dangerProgress");

    [NotBuilt] public static ICoroutine? AttackConeIndicatorComponent_outlineColor(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("AttackConeIndicatorComponent_outlineColor");
    [NotBuilt] public static ICoroutine? AttackConeIndicatorComponent_outlineThickness(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("AttackConeIndicatorComponent_outlineThickness");
    [NotBuilt] public static ICoroutine? AttackConeIndicatorComponent_Ensure(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("AttackConeIndicatorComponent_Ensure");
    [NotBuilt] public static ICoroutine? AttackConeIndicatorComponent_Del(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("AttackConeIndicatorComponent_Del");
    [NotBuilt] public static ICoroutine? AttackConeIndicatorComponent_Exists(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("AttackConeIndicatorComponent_Exists");
    [NotBuilt] public static ICoroutine? AttackDiscIndicatorComponent_radius(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("AttackDiscIndicatorComponent_radius");

    [NotBuilt] public static ICoroutine? AttackDiscIndicatorComponent_color(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("AttackDiscIndicatorComponent_color");
    [NotBuilt] public static ICoroutine? AttackDiscIndicatorComponent_dangerColor(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("AttackDiscIndicatorComponent_dangerColor");
    [NotBuilt] public static ICoroutine? AttackDiscIndicatorComponent_dangerThickness(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("AttackDiscIndicatorComponent_dangerThickness");
    [NotBuilt] public static ICoroutine? AttackDiscIndicatorComponent_dangerProgress(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("AttackDiscIndicatorComponent_dangerProgress");

    [NotBuilt] public static ICoroutine? AttackDiscIndicatorComponent_outlineColor(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("AttackDiscIndicatorComponent_outlineColor");
    [NotBuilt] public static ICoroutine? AttackDiscIndicatorComponent_outlineThickness(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("AttackDiscIndicatorComponent_outlineThickness");
    [NotBuilt] public static ICoroutine? AttackDiscIndicatorComponent_Ensure(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("AttackDiscIndicatorComponent_Ensure");
    [NotBuilt] public static ICoroutine? AttackDiscIndicatorComponent_Del(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("AttackDiscIndicatorComponent_Del");
    [NotBuilt] public static ICoroutine? AttackDiscIndicatorComponent_Exists(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("AttackDiscIndicatorComponent_Exists");
    [NotBuilt] public static ICoroutine? AttackRayIndicatorComponent_distance(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("AttackRayIndicatorComponent_distance");

    [NotBuilt] public static ICoroutine? AttackRayIndicatorComponent_thickness(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("AttackRayIndicatorComponent_thickness");
    [NotBuilt] public static ICoroutine? AttackRayIndicatorComponent_color(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("AttackRayIndicatorComponent_color");
    [NotBuilt] public static ICoroutine? AttackRayIndicatorComponent_dangerColor(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("AttackRayIndicatorComponent_dangerColor");
    [NotBuilt] public static ICoroutine? AttackRayIndicatorComponent_dangerProgress(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("AttackRayIndicatorComponent_dangerProgress");

    [NotBuilt] public static ICoroutine? AttackRayIndicatorComponent_Ensure(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("AttackRayIndicatorComponent_Ensure");
    [NotBuilt] public static ICoroutine? AttackRayIndicatorComponent_Del(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("AttackRayIndicatorComponent_Del");
    [NotBuilt] public static ICoroutine? AttackRayIndicatorComponent_Exists(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("AttackRayIndicatorComponent_Exists");
    [NotBuilt] public static ICoroutine? AttackArcIndicatorComponent_startRadius(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("AttackArcIndicatorComponent_startRadius");
    [NotBuilt] public static ICoroutine? AttackArcIndicatorComponent_endRadius(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("AttackArcIndicatorComponent_endRadius");
    [NotBuilt] public static ICoroutine? AttackArcIndicatorComponent_angle(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("AttackArcIndicatorComponent_angle");

    [NotBuilt] public static ICoroutine? AttackArcIndicatorComponent_color(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("AttackArcIndicatorComponent_color");
    [NotBuilt] public static ICoroutine? AttackArcIndicatorComponent_dangerColor(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("AttackArcIndicatorComponent_dangerColor");
    [NotBuilt] public static ICoroutine? AttackArcIndicatorComponent_dangerThickness(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("AttackArcIndicatorComponent_dangerThickness");
    [NotBuilt] public static ICoroutine? AttackArcIndicatorComponent_dangerProgress(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("AttackArcIndicatorComponent_dangerProgress");

    [NotBuilt] public static ICoroutine? AttackArcIndicatorComponent_outlineColor(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("AttackArcIndicatorComponent_outlineColor");
    [NotBuilt] public static ICoroutine? AttackArcIndicatorComponent_outlineThickness(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("AttackArcIndicatorComponent_outlineThickness");
    [NotBuilt] public static ICoroutine? AttackArcIndicatorComponent_Ensure(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("AttackArcIndicatorComponent_Ensure");
    [NotBuilt] public static ICoroutine? AttackArcIndicatorComponent_Del(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("AttackArcIndicatorComponent_Del");
    [NotBuilt] public static ICoroutine? AttackArcIndicatorComponent_Exists(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("AttackArcIndicatorComponent_Exists");
}
