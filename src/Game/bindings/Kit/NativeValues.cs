using System.Numerics;
using drosk;
using Zuq.Engine.Ecs;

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

    public static Vector3 PopVec3Or(this VM.Frame frm, FuncArgsInfo args_info, int k, Vector3 dflt) =>
        args_info.IsDefaultArgUsed(k) ? dflt : frm.PopVec3();
}

// The argument records that several natives share, where their arguments are exactly these.

/// <summary>(agent): one entity.</summary>
public struct AgentArgs
{
    public Entity agent;

    public static AgentArgs Read(VM.Frame frm) => new() { agent = frm.PopEntity() };
}

/// <summary>(agent, target): two entities.</summary>
public struct AgentTargetArgs
{
    public Entity agent;
    public Entity target;

    public static AgentTargetArgs Read(VM.Frame frm) => new() { target = frm.PopEntity(), agent = frm.PopEntity() };
}

/// <summary>No arguments.</summary>
public struct NoArgs;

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

/// <summary>
/// How field getters and setters of classes over host objects reach the object and its members. A getter
/// writes into a fresh result value that it does not own: the machine takes the result's reference when
/// it pushes it, as for a script object's field. A setter stores the new value into the host member, then
/// writes the same object back into the receiver with the receiver's own type.
/// </summary>
public static class FieldValues
{
    /// <summary>The receiver's host object as a <typeparamref name="T"/>: another class is a cast failure, none a null-reference one.</summary>
    public static T Host<T>(this Val v) where T : class =>
        (T?)v._obj ?? throw new NullReferenceException("The " + (v.type?.GetName() ?? "value") + " holds no object");

    /// <summary>The write-back every setter ends with: the receiver keeps its object and its type.</summary>
    public static void StoreBack(this Val ctx) => ctx.SetObj(ctx._obj, ctx.type);

    /// <summary>
    /// Writes a new list of <paramref name="items"/> into a getter's result: a snapshot, each element a
    /// new value typed <paramref name="item_type"/> (a text typed string), the list typed
    /// <see cref="DROSK_Types.Type_GenericArray"/>. The list gives up its creation reference, so that the
    /// one the machine takes for the pushed result is its only one: once the script drops the value, the
    /// list goes back to the machine's pool with its elements.
    /// </summary>
    public static void SetList<T>(this Val res, List<T> items, IType? item_type) where T : class
    {
        var lst = ValList.New(res.vm);
        for (int i = 0; i < items.Count; ++i)
            lst.Append().SetObj(items[i], item_type);
        res.SetObj(lst, DROSK_Types.Type_GenericArray);
        lst.refs = 0;
    }

    /// <summary>
    /// Replaces the contents of the host list <paramref name="host"/> by the elements of the script array
    /// <paramref name="v"/>, in order. Everything is checked before anything changes: a value that is no
    /// list, no list at all, or an element of another class fails and leaves the host list as it was.
    /// </summary>
    public static void AssignList<T>(this List<T> host, Val v, FieldSymbol fld) where T : class
    {
        var src = (ValList?)v._obj ?? throw new NullReferenceException("Cannot assign no list to " + MemberName(fld));
        for (int i = 0; i < src.Count; ++i)
            _ = (T?)src.lst[i]._obj;
        host.Clear();
        for (int i = 0; i < src.Count; ++i)
            host.Add((T)src.lst[i]._obj!);
    }

    /// <summary>"Class.field" for a field of a class, the plain name otherwise.</summary>
    static string MemberName(Symbol sym) => sym.scope is ClassSymbol cs ? cs.GetFullPath() + "." + sym.name : sym.GetFullPath();
}
