using drosk;
using Ormsand.Zuq.Core;
using Zuq.Engine;

namespace Ormsand;

/// <summary>
/// The value class Color with NewColor, Mod, and the easing functions. A colour's channels live in the
/// value's number slots (the codec <see cref="DROSK_Color"/>) and are never clamped.
/// </summary>
public static class ColourAndEasing
{
    // A new Color is (0, 0, 0, 0).
    public static readonly VM.ClassCreator Color_New = static (VM.Frame frm, ref Val v, IType type) => DROSK_Color.Encode(v, default);
    public static readonly FieldSymbol.FieldGetter Color_r_Get = static (frm, v, ref res, fld) => res.SetFlt(DROSK_Color.GetColor(v).R);
    public static readonly FieldSymbol.FieldSetter Color_r_Set = static (frm, ref ctx, v, fld) => SetChannel(ctx, 0, v);
    public static readonly FieldSymbol.FieldGetter Color_g_Get = static (frm, v, ref res, fld) => res.SetFlt(DROSK_Color.GetColor(v).G);
    public static readonly FieldSymbol.FieldSetter Color_g_Set = static (frm, ref ctx, v, fld) => SetChannel(ctx, 1, v);
    public static readonly FieldSymbol.FieldGetter Color_b_Get = static (frm, v, ref res, fld) => res.SetFlt(DROSK_Color.GetColor(v).B);
    public static readonly FieldSymbol.FieldSetter Color_b_Set = static (frm, ref ctx, v, fld) => SetChannel(ctx, 2, v);
    public static readonly FieldSymbol.FieldGetter Color_a_Get = static (frm, v, ref res, fld) => res.SetFlt(DROSK_Color.GetColor(v).A);
    public static readonly FieldSymbol.FieldSetter Color_a_Set = static (frm, ref ctx, v, fld) => SetChannel(ctx, 3, v);

    // Each method and the operator of the same meaning do the same work through callbacks of their own.
    public static readonly FuncSymbolNative.Cb Color_Equals = Native.Immediate<DROSK_Color.Method_Equals, DROSK_Color.Method_Equals.Args>;
    public static readonly FuncSymbolNative.Cb Color_OpEqual = Native.Immediate<DROSK_Color.Method_Equals, DROSK_Color.Method_Equals.Args>;
    public static readonly FuncSymbolNative.Cb Color_Add = Native.Immediate<DROSK_Color.Method_Add, DROSK_Color.Method_Add.Args>;
    public static readonly FuncSymbolNative.Cb Color_OpAdd = Native.Immediate<DROSK_Color.Method_Add, DROSK_Color.Method_Add.Args>;
    public static readonly FuncSymbolNative.Cb Color_Sub = Native.Immediate<DROSK_Color.Method_Sub, DROSK_Color.Method_Sub.Args>;
    public static readonly FuncSymbolNative.Cb Color_OpSub = Native.Immediate<DROSK_Color.Method_Sub, DROSK_Color.Method_Sub.Args>;

    /// <summary>(r, g, b, a), each narrowed to single precision.</summary>
    public static ICoroutine? NewColor(VM.Frame frm, FuncArgsInfo args_info, ref Drox status)
    {
        float a = frm.PopFloat();
        float b = frm.PopFloat();
        float g = frm.PopFloat();
        float r = frm.PopFloat();
        frm.PushColor(new Color(r, g, b, a));
        return null;
    }

    public static readonly FuncSymbolNative.Cb Mod = Native.Immediate<Script_Mod, Script_Mod.Args>;

    /// <summary>The eased value between 0 and 1 at value, by an item of the script enum Easing.</summary>
    public static ICoroutine? EvaluateFunctionNormalized(VM.Frame frm, FuncArgsInfo args_info, ref Drox status)
    {
        var ease = PopEasing(frm);
        float value = frm.PopFloat();
        frm.PushFlt(EasingFunction.EvaluateFunctionNormalized(value, ease));
        return null;
    }

    /// <summary>The eased value between start and endV at value, by an item of the script enum Easing.</summary>
    public static ICoroutine? EvaluateFunction(VM.Frame frm, FuncArgsInfo args_info, ref Drox status)
    {
        var ease = PopEasing(frm);
        float value = frm.PopFloat();
        float end = frm.PopFloat();
        float start = frm.PopFloat();
        frm.PushFlt(EasingFunction.EvaluateFunction(start, end, value, ease));
        return null;
    }

    /// <summary>
    /// The script enum Easing skips the value 11, which the core framework's equations do not: numbers
    /// below 12 name the same equation, the others one lower. A number that then names none gives the
    /// value back unchanged.
    /// </summary>
    static EasingFunction.Ease PopEasing(VM.Frame frm)
    {
        int n = frm.PopInt();
        return (EasingFunction.Ease)(n < 12 ? n : n - 1);
    }

    // One channel replaced by the new number; all four encoded back, so the others are narrowed too.
    static void SetChannel(Val ctx, int i, Val v)
    {
        var c = DROSK_Color.GetColor(ctx);
        float n = (float)v._num;
        DROSK_Color.Encode(ctx, i switch
        {
            0 => c with { R = n },
            1 => c with { G = n },
            2 => c with { B = n },
            _ => c with { A = n },
        });
    }
}

/// <summary>The single-precision remainder of a divided by b, truncated toward zero (fmodf): it has the sign of a.</summary>
public sealed class Script_Mod : IImmediateNative<Script_Mod.Args>
{
    public struct Args
    {
        public float a;
        public float b;
    }

    public static Args ReadArgs(VM.Frame frm, FuncArgsInfo args_info) => new() { b = frm.PopFloat(), a = frm.PopFloat() };

    // C#'s float remainder is fmodf, not the round-to-nearest IEEE remainder.
    public static void Exec(VM.Frame frm, Args args) => ReturnValue(frm, args.a % args.b);

    public static void ReturnValue(VM.Frame frm, float r) => frm.PushFlt(r);
}
