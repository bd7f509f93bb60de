/*
 * Defines the script array types: a shared member table, one version over ValList and one over a
 * host IList<T>. The base constructor builds the native symbols from abstract methods, so a
 * subclass supplies just the operations. Operands lie on frm.stack, and a native pops them, does
 * its work, releases what it popped and pushes a result if it has one. The natives finish within
 * the call, so they return null instead of a coroutine.
 */
namespace drosk;

/// <summary>
/// An array type. Its members are the natives Add, RemoveAt, Clear, the field Count and IndexOf (member
/// indices 0 to 4); the two index natives used by the element instructions are kept outside the members.
/// </summary>
public abstract partial class ArrayTypeSymbol : ClassSymbol
{
    public FuncSymbolNative FuncArrIdx;
    public FuncSymbolNative FuncArrIdxW;
    public Proxy<IType> item_type;

    // What the type was made with. The machine does the value-list array's Add, element read and write
    // and Count itself while these are still the natives in place.
    internal readonly VM.ClassCreator own_creator;
    internal readonly FuncSymbolNative.Cb own_arr_idx;
    internal readonly FuncSymbolNative.Cb own_arr_idx_w;
    internal readonly FuncSymbolNative own_add;
    internal readonly FuncSymbolNative.Cb own_add_cb;
    internal readonly FieldSymbol own_count;
    internal readonly FieldSymbol.FieldGetter own_count_getter;

    protected ArrayTypeSymbol(string name, Proxy<IType> item_type) : base(name, null, null, null)
    {
        this.item_type = item_type;
        // Making a delegate from an abstract method binds the override without running it, so this
        // works before the subclass constructor body has run.
        creator = own_creator = CreateArr;
        own_add = new FuncSymbolNative("Add", Types.P(Types.Void), Add, new FuncArgSymbol("o", item_type));
        // Read back from the symbol to hold the very delegate it has now, so that a later change
        // of cb can be told by comparison.
        own_add_cb = own_add.cb;
        // The order of the Define calls gives the member indices listed in the summary; moving or
        // inserting one changes them.
        Define(own_add);
        Define(new FuncSymbolNative("RemoveAt", Types.P(Types.Void), RemoveAt, new FuncArgSymbol("idx", Types.P(Types.Int))));
        Define(new FuncSymbolNative("Clear", Types.P(Types.Void), Clear));
        own_count = new FieldSymbol("Count", Types.P(Types.Int), GetCount);
        own_count_getter = own_count.getter!;
        Define(own_count);
        Define(new FuncSymbolNative("IndexOf", Types.P(Types.Int), IndexOf, new FuncArgSymbol("o", item_type)));
        // No argument symbols are declared here; ArrIdx takes the index and the array straight
        // from the stack.
        FuncArrIdx = new FuncSymbolNative("$ArrIdx", item_type, ArrIdx);
        own_arr_idx = FuncArrIdx.cb;
        FuncArrIdxW = new FuncSymbolNative("$ArrIdxW", Types.P(Types.Void), ArrIdxW);
        own_arr_idx_w = FuncArrIdxW.cb;
    }

    /// <summary>
    /// An item path of int gives the name []int; an item proxy with a null path gives just [].
    /// </summary>
    protected ArrayTypeSymbol(Proxy<IType> item_type) : this("[]" + item_type.path, item_type)
    {
    }

    public abstract void CreateArr(VM.Frame frm, ref Val v, IType type);
    public abstract void GetCount(VM.Frame frm, Val ctx, ref Val v, FieldSymbol fld);
    public abstract ICoroutine? Add(VM.Frame frm, FuncArgsInfo args_info, ref Drox status);
    public abstract ICoroutine? ArrIdx(VM.Frame frm, FuncArgsInfo args_info, ref Drox status);
    public abstract ICoroutine? ArrIdxW(VM.Frame frm, FuncArgsInfo args_info, ref Drox status);
    public abstract ICoroutine? RemoveAt(VM.Frame frm, FuncArgsInfo args_info, ref Drox status);
    public abstract ICoroutine? IndexOf(VM.Frame frm, FuncArgsInfo args_info, ref Drox status);
    public abstract ICoroutine? Clear(VM.Frame frm, FuncArgsInfo args_info, ref Drox status);
}

/// <summary>The script array over a value list payload.</summary>
public sealed partial class GenericArrayTypeSymbol : ArrayTypeSymbol, IEphemeral
{
    public const uint CLASS_ID = 10;

    public GenericArrayTypeSymbol(Proxy<IType> item_type) : base(item_type)
    {
    }

    public GenericArrayTypeSymbol(string name, Proxy<IType> item_type) : base(name, item_type)
    {
    }

    public GenericArrayTypeSymbol() : base(default(Proxy<IType>))
    {
    }

    public override uint ClassId() => CLASS_ID;

    /// <summary>
    /// Array types made separately are equal when their item types are, so a TypeSet keeps one of
    /// them.
    /// </summary>
    public override bool Equals(object? o) =>
        ReferenceEquals(this, o) || (o is GenericArrayTypeSymbol g && item_type.Equals(g.item_type));

    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(name);

    /// <summary>
    /// A payload of another kind throws with its type name, and a missing payload throws with the
    /// value's own text.
    /// </summary>
    static ValList AsList(Val v) =>
        v._obj as ValList ?? throw new Exception("Not a ValList: " + (v._obj != null ? v._obj.GetType().Name : v.ToString()));

    public override void CreateArr(VM.Frame frm, ref Val v, IType type) => v.SetObj(ValList.New(frm.vm), type);

    public override void GetCount(VM.Frame frm, Val ctx, ref Val v, FieldSymbol fld) => v.SetNum(AsList(ctx).Count);

    public override ICoroutine? Add(VM.Frame frm, FuncArgsInfo args_info, ref Drox status)
    {
        // The item was pushed last, so it comes off before the array. Both are released only after
        // the list has been changed.
        var o = frm.stack.Pop();
        var arr = frm.stack.Pop();
        AsList(arr).Add(o);
        o.Release();
        arr.Release();
        return null;
    }

    public override ICoroutine? IndexOf(VM.Frame frm, FuncArgsInfo args_info, ref Drox status)
    {
        var o = frm.stack.Pop();
        var arr = frm.stack.Pop();
        var lst = AsList(arr);
        // Stays -1 when no element matches; otherwise the lowest matching index is reported.
        int idx = -1;
        for (int i = 0; i < lst.Count; ++i)
        {
            if (lst[i].IsValueEqual(o))
            {
                idx = i;
                break;
            }
        }
        o.Release();
        arr.Release();
        frm.stack.Push(Val.NewNum(frm.vm, idx));
        return null;
    }

    public override ICoroutine? ArrIdx(VM.Frame frm, FuncArgsInfo args_info, ref Drox status)
    {
        // The index is on top of the stack, with the array under it.
        int idx = (int)frm.stack.PopRelease()._num;
        var arr = frm.stack.Pop();
        // The element is retained before the array is released, because that release may drop the
        // last hold on the list and what it contains.
        frm.stack.PushRetain(AsList(arr)[idx]);
        arr.Release();
        return null;
    }

    public override ICoroutine? ArrIdxW(VM.Frame frm, FuncArgsInfo args_info, ref Drox status)
    {
        // From the top down the stack holds index, array, value. This differs from Add, where the
        // value lies above the array, so the pops cannot be swapped to match it.
        int idx = (int)frm.stack.PopRelease()._num;
        var arr = frm.stack.Pop();
        var v = frm.stack.Pop();
        AsList(arr)[idx] = v;
        v.Release();
        arr.Release();
        return null;
    }

    public override ICoroutine? RemoveAt(VM.Frame frm, FuncArgsInfo args_info, ref Drox status)
    {
        int idx = (int)frm.stack.PopRelease()._num;
        var arr = frm.stack.Pop();
        AsList(arr).RemoveAt(idx);
        arr.Release();
        return null;
    }

    public override ICoroutine? Clear(VM.Frame frm, FuncArgsInfo args_info, ref Drox status)
    {
        var arr = frm.stack.Pop();
        // The list is emptied in place, so other holders of the same array see it empty too.
        AsList(arr).Clear();
        arr.Release();
        return null;
    }
}

/// <summary>An array type over a host list of T, made by a creator callback shared per element type.</summary>
public sealed class ArrayTypeSymbolT<T> : ArrayTypeSymbol
{
    public delegate IList<T> CreatorCb();

    /// <summary>
    /// A static in a generic class exists once per T, so the last symbol constructed for a T sets
    /// the callback for all array types over that T.
    /// </summary>
    public static CreatorCb? Creator;

    public ArrayTypeSymbolT(string name, Proxy<IType> item_type, CreatorCb creator) : base(name, item_type)
    {
        Creator = creator;
    }

    public ArrayTypeSymbolT(Proxy<IType> item_type, CreatorCb creator) : base(item_type)
    {
        Creator = creator;
    }

    /// <summary>
    /// This type has no class id for marshalling, so asking for one throws.
    /// </summary>
    public override uint ClassId() => throw new NotImplementedException();

    static IList<T> AsList(Val v) =>
        v._obj as IList<T> ?? throw new InvalidCastException("Not a list of " + typeof(T).Name + ": " + v);

    /// <summary>
    /// A null payload becomes default(T): null for a class, zero for a number type. When T is a
    /// value type the boxed object must match it exactly; a boxed int cannot be unboxed as long.
    /// </summary>
    static T Item(Val v) => v._obj == null ? default! : (T)v._obj;

    /// <summary>
    /// Both constructors set Creator, so it has been assigned before an instance can get here. The
    /// callback decides which IList&lt;T&gt; is used.
    /// </summary>
    public override void CreateArr(VM.Frame frm, ref Val v, IType type) => v.SetObj(Creator!(), type);

    public override void GetCount(VM.Frame frm, Val ctx, ref Val v, FieldSymbol fld) => v.SetNum(AsList(ctx).Count);

    public override ICoroutine? Add(VM.Frame frm, FuncArgsInfo args_info, ref Drox status)
    {
        var o = frm.stack.Pop();
        var arr = frm.stack.Pop();
        AsList(arr).Add(Item(o));
        o.Release();
        arr.Release();
        return null;
    }

    public override ICoroutine? IndexOf(VM.Frame frm, FuncArgsInfo args_info, ref Drox status)
    {
        var o = frm.stack.Pop();
        var arr = frm.stack.Pop();
        // Equality is that of the host list, not IsValueEqual as in the ValList version; an absent
        // item gives -1.
        int idx = AsList(arr).IndexOf(Item(o));
        o.Release();
        arr.Release();
        frm.stack.Push(Val.NewNum(frm.vm, idx));
        return null;
    }

    public override ICoroutine? ArrIdx(VM.Frame frm, FuncArgsInfo args_info, ref Drox status)
    {
        int idx = (int)frm.stack.PopRelease()._num;
        var arr = frm.stack.Pop();
        // The list holds bare items, so a read wraps the item in a new Val. Being new, it is
        // pushed without the extra retain that a stored ValList element needs. Its type comes from
        // item_type, which gives null while the path cannot be resolved.
        frm.stack.Push(Val.NewObj(frm.vm, AsList(arr)[idx], item_type.Get()));
        arr.Release();
        return null;
    }

    public override ICoroutine? ArrIdxW(VM.Frame frm, FuncArgsInfo args_info, ref Drox status)
    {
        // The pop order is the same as in the ValList version: index, array, then value.
        int idx = (int)frm.stack.PopRelease()._num;
        var arr = frm.stack.Pop();
        var v = frm.stack.Pop();
        // The list receives the bare item and not the Val around it, so the popped Val is released
        // afterwards.
        AsList(arr)[idx] = Item(v);
        v.Release();
        arr.Release();
        return null;
    }

    public override ICoroutine? RemoveAt(VM.Frame frm, FuncArgsInfo args_info, ref Drox status)
    {
        int idx = (int)frm.stack.PopRelease()._num;
        var arr = frm.stack.Pop();
        // Later items move down by one: removing index 1 of three leaves the former item 2 at
        // index 1.
        AsList(arr).RemoveAt(idx);
        arr.Release();
        return null;
    }

    public override ICoroutine? Clear(VM.Frame frm, FuncArgsInfo args_info, ref Drox status)
    {
        var arr = frm.stack.Pop();
        // Acts on the host's own list object, so host code holding that list sees it emptied.
        AsList(arr).Clear();
        arr.Release();
        return null;
    }
}
