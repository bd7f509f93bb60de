using drosk;

namespace Ormsand;

/// <summary>
/// The value class Color with NewColor, Mod, and the easing functions.
/// Each member is what a registration class hands the registry for one symbol; a stand-in of
/// <see cref="NotBuilt"/> until its behaviour is written here.
/// </summary>
public static class ColourAndEasing
{
    public static readonly VM.ClassCreator Color_New = NotBuilt.Creator;
    public static readonly FieldSymbol.FieldGetter Color_r_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldSetter Color_r_Set = NotBuilt.Setter;
    public static readonly FieldSymbol.FieldGetter Color_g_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldSetter Color_g_Set = NotBuilt.Setter;
    public static readonly FieldSymbol.FieldGetter Color_b_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldSetter Color_b_Set = NotBuilt.Setter;
    public static readonly FieldSymbol.FieldGetter Color_a_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldSetter Color_a_Set = NotBuilt.Setter;
    [NotBuilt] public static ICoroutine? Color_Equals(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Color.Equals");
    [NotBuilt] public static ICoroutine? Color_OpEqual(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Color.==");
    [NotBuilt] public static ICoroutine? Color_Add(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Color.Add");
    [NotBuilt] public static ICoroutine? Color_OpAdd(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Color.+");
    [NotBuilt] public static ICoroutine? Color_Sub(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Color.Sub");
    [NotBuilt] public static ICoroutine? Color_OpSub(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Color.-");
    [NotBuilt] public static ICoroutine? NewColor(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("NewColor");

    [NotBuilt] public static ICoroutine? Mod(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Mod");

    [NotBuilt] public static ICoroutine? EvaluateFunctionNormalized(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("EvaluateFunctionNormalized");
    [NotBuilt] public static ICoroutine? EvaluateFunction(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("EvaluateFunction");
}
