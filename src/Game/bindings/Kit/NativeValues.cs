using drosk;

namespace Ormsand;

/// <summary>
/// How a native reads its arguments. Each pops the top value of the calling frame's operand stack (the
/// last argument first), gives it back to the pool and reads it at once, before anything makes a new value
/// (a released value keeps its contents only until the pool hands it out again). Numbers convert as
/// <see cref="DroskConvert"/> says; a payload of another class than asked for is a cast failure.
/// </summary>
public static class NativeArgs
{
    public static double PopNum(this VM.Frame frm) => frm.stack.PopRelease()._num;

    public static float PopFloat(this VM.Frame frm) => (float)frm.PopNum();

    public static int PopInt(this VM.Frame frm) => DroskConvert.ToInt32(frm.PopNum());

    public static uint PopUInt(this VM.Frame frm) => DroskConvert.ToUInt32(frm.PopNum());

    /// <summary>True exactly when the number is 1.0.</summary>
    public static bool PopBool(this VM.Frame frm) => frm.stack.PopRelease().bval;

    public static string? PopStr(this VM.Frame frm) => frm.stack.PopRelease().str;

    /// <summary>The object payload as a <typeparamref name="T"/>; null passes.</summary>
    public static T? PopObj<T>(this VM.Frame frm) where T : class => (T?)frm.stack.PopRelease()._obj;

    // Default arguments: k counts from the first argument that has a default. A native tests them last
    // first and pops only those the call passed.

    public static float PopFloatOr(this VM.Frame frm, FuncArgsInfo args_info, int k, float dflt) =>
        args_info.IsDefaultArgUsed(k) ? dflt : frm.PopFloat();

    public static int PopIntOr(this VM.Frame frm, FuncArgsInfo args_info, int k, int dflt) =>
        args_info.IsDefaultArgUsed(k) ? dflt : frm.PopInt();

    public static bool PopBoolOr(this VM.Frame frm, FuncArgsInfo args_info, int k, bool dflt) =>
        args_info.IsDefaultArgUsed(k) ? dflt : frm.PopBool();

    public static string? PopStrOr(this VM.Frame frm, FuncArgsInfo args_info, int k, string? dflt) =>
        args_info.IsDefaultArgUsed(k) ? dflt : frm.PopStr();
}

/// <summary>
/// How a native hands results back: each a new value from the frame's machine, pushed onto the operand
/// stack. A native with two results pushes the last first, so that the first ends on top.
/// </summary>
public static class NativeResults
{
    public static void PushFlt(this VM.Frame frm, double n) => frm.stack.Push(Val.NewFlt(frm.vm, n));

    public static void PushInt(this VM.Frame frm, double n) => frm.stack.Push(Val.NewInt(frm.vm, n));

    public static void PushBool(this VM.Frame frm, bool b) => frm.stack.Push(Val.NewBool(frm.vm, b));

    public static void PushStr(this VM.Frame frm, string? s) => frm.stack.Push(Val.NewStr(frm.vm, s));

    /// <summary>A host object, typed with its script type's handle of <see cref="DROSK_Types"/>.</summary>
    public static void PushObj(this VM.Frame frm, object? o, IType? type) => frm.stack.Push(Val.NewObj(frm.vm, o, type));

    /// <summary>
    /// Pushes a new empty list, typed <see cref="DROSK_Types.Type_GenericArray"/> whatever array type the
    /// native declares, and returns it for the native to fill with <see cref="Append"/>.
    /// </summary>
    public static ValList PushList(this VM.Frame frm)
    {
        var lst = ValList.New(frm.vm);
        frm.stack.Push(Val.NewObj(frm.vm, lst, DROSK_Types.Type_GenericArray));
        return lst;
    }

    /// <summary>A new element value at the end of <paramref name="lst"/>, which owns its one reference; the caller sets it.</summary>
    public static Val Append(this ValList lst)
    {
        var v = Val.New(lst.vm);
        lst.lst.Add(v);
        return v;
    }
}
