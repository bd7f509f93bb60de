using System.Numerics;
using System.Runtime.CompilerServices;
using drosk;
using ecs;
using Ormsand.Autogen;
using Zuq.Engine;
using Zuq.Engine.Ecs;
using Transform = Zuq.Engine.Transform;

namespace Ormsand;

// How an accessor reaches its component's member or operation: the per-component data of the template.

/// <summary>A plain field of the stored component, reached in place.</summary>
public delegate ref T FieldRef<C, T>(ref C c) where C : struct;

/// <summary>Reads a member of the stored component (a property, or a field seen in another shape).</summary>
public delegate T Getter<C, T>(ref C c) where C : struct;

/// <summary>Writes a member of the stored component.</summary>
public delegate void Setter<C, T>(ref C c, T value) where C : struct;

/// <summary>An operation of the stored component without a result.</summary>
public delegate void Op<C>(ref C c) where C : struct;

public delegate void Op<C, A1>(ref C c, A1 a1) where C : struct;

public delegate void Op<C, A1, A2>(ref C c, A1 a1, A2 a2) where C : struct;

public delegate void Op<C, A1, A2, A3>(ref C c, A1 a1, A2 a2, A3 a3) where C : struct;

/// <summary>An operation of the stored component with a result.</summary>
public delegate R Query<C, R>(ref C c) where C : struct;

public delegate R Query<C, A1, R>(ref C c, A1 a1) where C : struct;

/// <summary>
/// The one template of every component accessor: the script functions named after a component C and a
/// member, operation or suffix (<c>HP_current</c>, <c>HP_Add</c>, <c>HP_Ensure</c>, <c>HP_Del</c>,
/// <c>HP_Exists</c>). An accessor is one line of data: a callback that hands its kind's step here what it
/// reaches (a field by reference, a getter and setter, an operation), as a static lambda that the
/// compiler makes once; nothing is allocated per call, and no callback captures anything.
/// <para>
/// Every callback takes its arguments last first: a member accessor's value only when the call passed it
/// (more than one argument), a method's own arguments each converted as it is popped, then the entity.
/// The component is got or added on the stored record, so a plain read adds a missing one with every
/// field zero; results are new values of the frame's machine. Values convert as
/// <see cref="DroskValue{T}"/> says.
/// </para>
/// <para>
/// An entity that is not alive (the null entity, a stale generation, a destroyed world, an index past the
/// world's slots) never reaches another entity's record: <see cref="Exists"/> gives false,
/// <see cref="Del"/> does nothing, and every other accessor fails with "Entity is not alive: INDEX:GEN".
/// </para>
/// </summary>
public static class Accessor<C> where C : struct
{
    /// <summary>C_Ensure (__self): get-or-add; a component already there keeps its fields.</summary>
    public static ICoroutine? Ensure(VM.Frame frm, FuncArgsInfo args_info, ref Drox status)
    {
        Self(frm);
        return null;
    }

    /// <summary>
    /// C_Del (__self): removes the component when the entity has it; an entity then left without any (or
    /// that had none) is ended. A dead handle: nothing.
    /// </summary>
    public static ICoroutine? Del(VM.Frame frm, FuncArgsInfo args_info, ref Drox status)
    {
        var e = frm.PopEntity();
        if (e.IsAlive)
            e.Del<C>();
        return null;
    }

    /// <summary>
    /// C_Del of a component that holds something to give back first: <paramref name="release"/> gets the
    /// live entity before the component goes, and the component goes even when it fails.
    /// </summary>
    public static ICoroutine? Del(VM.Frame frm, Action<Entity> release)
    {
        var e = frm.PopEntity();
        if (!e.IsAlive)
            return null;
        try
        {
            release(e);
        }
        finally
        {
            // What was released may have ended the entity already.
            if (e.IsAlive)
                e.Del<C>();
        }
        return null;
    }

    /// <summary>C_Exists (__self): whether the live entity holds the component; adds nothing. A dead handle: false.</summary>
    public static ICoroutine? Exists(VM.Frame frm, FuncArgsInfo args_info, ref Drox status)
    {
        frm.PushBool(frm.PopEntity().Has<C>());
        return null;
    }

    /// <summary>
    /// Member accessor C_m (e, v) over a plain field: a passed value is converted and stored (also when it
    /// equals what is there), and the result is the field as it now stands.
    /// </summary>
    public static ICoroutine? Field<T>(VM.Frame frm, FuncArgsInfo args_info, FieldRef<C, T> field)
    {
        var v = TakeValue(frm, args_info);
        try
        {
            ref var m = ref field(ref Self(frm));
            if (v != null)
                m = DroskValue<T>.Read(v);
            Push(frm, m);
        }
        finally
        {
            v?.Release();
        }
        return null;
    }

    /// <summary>
    /// Member accessor C_m (e, v) over a property of an engine object: a passed value is converted and set,
    /// and the result is the converted value, not read again (a member that transforms what it is given,
    /// such as a forward axis, still returns what was passed).
    /// </summary>
    public static ICoroutine? Property<T>(VM.Frame frm, FuncArgsInfo args_info, Getter<C, T> get, Setter<C, T> set) =>
        Member(frm, args_info, get, set, readBack: false);

    /// <summary>
    /// Member accessor C_m (e, v) over a plain field seen in another shape (a 2-D field as a vector): the
    /// result is the member read after the store.
    /// </summary>
    public static ICoroutine? View<T>(VM.Frame frm, FuncArgsInfo args_info, Getter<C, T> get, Setter<C, T> set) =>
        Member(frm, args_info, get, set, readBack: true);

    static ICoroutine? Member<T>(VM.Frame frm, FuncArgsInfo args_info, Getter<C, T> get, Setter<C, T> set, bool readBack)
    {
        var v = TakeValue(frm, args_info);
        try
        {
            ref var c = ref Self(frm);
            if (v == null)
            {
                Push(frm, get(ref c));
            }
            else
            {
                var x = DroskValue<T>.Read(v);
                set(ref c, x);
                Push(frm, readBack ? get(ref c) : x);
            }
        }
        finally
        {
            v?.Release();
        }
        return null;
    }

    /// <summary>Read-only member C_m (e).</summary>
    public static ICoroutine? ReadOnly<T>(VM.Frame frm, Getter<C, T> get)
    {
        Push(frm, get(ref Self(frm)));
        return null;
    }

    // Component methods C_M (__self, its own arguments): the arguments are popped last first and converted,
    // the entity last; the operation runs on the stored record.

    public static ICoroutine? Method(VM.Frame frm, Op<C> op)
    {
        op(ref Self(frm));
        return null;
    }

    public static ICoroutine? Method<A1>(VM.Frame frm, Op<C, A1> op)
    {
        var a1 = Pop<A1>(frm);
        op(ref Self(frm), a1);
        return null;
    }

    public static ICoroutine? Method<A1, A2>(VM.Frame frm, Op<C, A1, A2> op)
    {
        var a2 = Pop<A2>(frm);
        var a1 = Pop<A1>(frm);
        op(ref Self(frm), a1, a2);
        return null;
    }

    public static ICoroutine? Method<A1, A2, A3>(VM.Frame frm, Op<C, A1, A2, A3> op)
    {
        var a3 = Pop<A3>(frm);
        var a2 = Pop<A2>(frm);
        var a1 = Pop<A1>(frm);
        op(ref Self(frm), a1, a2, a3);
        return null;
    }

    public static ICoroutine? Query<R>(VM.Frame frm, Query<C, R> query)
    {
        Push(frm, query(ref Self(frm)));
        return null;
    }

    public static ICoroutine? Query<A1, R>(VM.Frame frm, Query<C, A1, R> query)
    {
        var a1 = Pop<A1>(frm);
        Push(frm, query(ref Self(frm), a1));
        return null;
    }

    /// <summary>The member accessor's value argument, popped and held (not yet released) when the call passed it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Val? TakeValue(VM.Frame frm, FuncArgsInfo args_info) => args_info.CountArgs() > 1 ? frm.stack.Pop() : null;

    /// <summary>Pops the entity and gets or adds the component on it; a dead handle fails here.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static ref C Self(VM.Frame frm) => ref frm.PopEntity().Get<C>();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static T Pop<T>(VM.Frame frm) => DroskValue<T>.Read(frm.stack.PopRelease());

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Push<T>(VM.Frame frm, T value)
    {
        var r = Val.New(frm.vm);
        DroskValue<T>.Write(r, value);
        frm.stack.Push(r);
    }
}

/// <summary>
/// The conversions between script values and the host types of component members and operation arguments,
/// one table for every accessor:
/// <list type="bullet">
/// <item>float: the number narrowed to single precision; read back with SetFlt.</item>
/// <item>int, uint and enums: <see cref="DroskConvert"/> (the number truncated toward zero, saturating; an
/// unsigned member keeps the bit pattern of a negative number); read back with SetInt (an unsigned member
/// as 0 to 4294967295).</item>
/// <item>bool: true exactly when the number is 1.0; read back with SetBool.</item>
/// <item>Vector3, Quaternion, Color, Entity: their value codecs (<see cref="DROSK_Vector3"/>,
/// <see cref="DROSK_Quaternion"/>, <see cref="DROSK_Color"/>, <see cref="DROSK_Entity"/>).</item>
/// <item>string and host objects (Transform, Rigidbody, ConfDROSK, ConfAbility, ProtoUnit): the value's
/// object cast to the host class (null passes, another class is a cast failure); read back typed with the
/// matching <see cref="DROSK_Types"/> handle.</item>
/// <item>Results only: a list of entities or of texts, as a new script list (the elements new values)
/// typed <see cref="DROSK_Types.Type_GenericArray"/>.</item>
/// </list>
/// The tests on <c>typeof(T)</c> are constants to the compiler for value types, so each accessor's
/// conversion compiles to its own line of the table.
/// </summary>
public static class DroskValue<T>
{
    /// <summary>The script type of a host object, read when a value is made (the handles are set after the accessors are).</summary>
    static readonly Func<IType?>? Handle =
        typeof(T) == typeof(Transform) ? () => DROSK_Types.Type_Transform
        : typeof(T) == typeof(Rigidbody) ? () => DROSK_Types.Type_Rigidbody
        : typeof(T) == typeof(ConfDROSK) ? () => DROSK_Types.Type_ConfDROSK
        : typeof(T) == typeof(ConfAbility) ? () => DROSK_Types.Type_ConfAbility
        : typeof(T) == typeof(ProtoUnit) ? () => DROSK_Types.Type_ProtoUnit
        : null;

    static readonly bool Known = IsKnown();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Read(Val v)
    {
        if (typeof(T) == typeof(float))
            return As(DroskConvert.ToFloat(v._num));
        if (typeof(T) == typeof(uint))
            return As(DroskConvert.ToUInt32(v._num));
        if (typeof(T) == typeof(int))
            return As(DroskConvert.ToInt32(v._num));
        if (typeof(T) == typeof(bool))
            return As(DroskConvert.ToBool(v._num));
        if (typeof(T) == typeof(Vector3))
            return As(DROSK_Vector3.GetVec3(v));
        if (typeof(T) == typeof(Quaternion))
            return As(DROSK_Quaternion.GetQuat(v));
        if (typeof(T) == typeof(Color))
            return As(DROSK_Color.GetColor(v));
        if (typeof(T) == typeof(Entity))
            return As(DROSK_Entity.GetEntity(v));
        if (typeof(T).IsEnum && Known)
            return As(DroskConvert.ToInt32(v._num));
        if (!typeof(T).IsValueType && Known)
            return (T)v._obj!;
        throw Unsupported();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Write(Val r, T value)
    {
        if (typeof(T) == typeof(float))
            r.SetFlt(Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(uint))
            r.SetInt(Unsafe.As<T, uint>(ref value));
        else if (typeof(T) == typeof(int))
            r.SetInt(Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(bool))
            r.SetBool(Unsafe.As<T, bool>(ref value));
        else if (typeof(T) == typeof(Vector3))
            DROSK_Vector3.Encode(r, Unsafe.As<T, Vector3>(ref value));
        else if (typeof(T) == typeof(Quaternion))
            DROSK_Quaternion.Encode(r, Unsafe.As<T, Quaternion>(ref value));
        else if (typeof(T) == typeof(Color))
            DROSK_Color.Encode(r, Unsafe.As<T, Color>(ref value));
        else if (typeof(T) == typeof(Entity))
            DROSK_Entity.Encode(r, Unsafe.As<T, Entity>(ref value));
        else if (typeof(T) == typeof(HList<Entity>))
            WriteEntities(r, Unsafe.As<T, HList<Entity>>(ref value));
        else if (typeof(T).IsEnum && Known)
            r.SetInt(Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(string))
            r.SetStr((string?)(object?)value);
        else if (typeof(T) == typeof(List<string>))
            WriteTexts(r, (List<string>)(object)value!);
        else if (!typeof(T).IsValueType && Known)
            r.SetObj(value, Handle!());
        else
            throw Unsupported();
    }

    static bool IsKnown() =>
        typeof(T) == typeof(float) || typeof(T) == typeof(uint) || typeof(T) == typeof(int) || typeof(T) == typeof(bool)
        || typeof(T) == typeof(Vector3) || typeof(T) == typeof(Quaternion) || typeof(T) == typeof(Color) || typeof(T) == typeof(Entity)
        || typeof(T) == typeof(HList<Entity>) || typeof(T) == typeof(string) || typeof(T) == typeof(List<string>)
        || (typeof(T).IsEnum && Unsafe.SizeOf<T>() == sizeof(int))
        || Handle != null;

    static NotSupportedException Unsupported() => new("A component accessor cannot convert " + typeof(T).Name);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static T As<TFrom>(TFrom x) => Unsafe.As<TFrom, T>(ref x);

    /// <summary>A new list of new entity values, owned by <paramref name="r"/>.</summary>
    static void WriteEntities(Val r, HList<Entity> items)
    {
        var lst = ValList.New(r.vm);
        for (int i = 0; i < items.Count; ++i)
            DROSK_Entity.Encode(lst.Append(), items[i]);
        r.SetObj(lst, DROSK_Types.Type_GenericArray);
    }

    /// <summary>A new list of new text values, owned by <paramref name="r"/>.</summary>
    static void WriteTexts(Val r, List<string> items)
    {
        var lst = ValList.New(r.vm);
        for (int i = 0; i < items.Count; ++i)
            lst.Append().SetStr(items[i]);
        r.SetObj(lst, DROSK_Types.Type_GenericArray);
    }
}
