/*
 * Describes the script's map type and implements its operations on a ValMap held as the value's
 * payload. The abstract base composes the type's name and binds each script member to an abstract
 * method, which the sealed class overrides. Function natives pop their operands from the frame's
 * stack, last pushed first, do the work, push the results and release what they popped. Field
 * getters instead receive the map or enumerator as ctx and write into v, so they pop and release
 * nothing.
 */
namespace drosk;

/// <summary>
/// A map type. Members in order: Add, Remove, Clear, the field Count, Contains, TryGet and the field
/// "$Enumerator"; its "Enumerator" class has the field Next and the method Current.
/// </summary>
public abstract partial class MapTypeSymbol : ClassSymbol
{
    /// <summary>
    /// The two index operators are kept in these fields and are not passed to Define, so they are
    /// not among the map's named members.
    /// </summary>
    public FuncSymbolNative FuncMapIdx;
    public FuncSymbolNative FuncMapIdxW;
    public Proxy<IType> key_type;
    public Proxy<IType> val_type;
    public ClassSymbolNative enumerator_type;

    /// <summary>
    /// The name joins both paths: a key path of int and a value path of string give "[int]string".
    /// The constructor only makes delegates from the abstract methods and calls none of them, so no
    /// override runs before the subclass is constructed.
    /// </summary>
    protected MapTypeSymbol(Proxy<IType> key_type, Proxy<IType> val_type)
        : base("[" + key_type.path + "]" + val_type.path, null, null, null)
    {
        this.key_type = key_type;
        this.val_type = val_type;
        creator = CreateMap;

        // Must be made before "$Enumerator" is defined below, because that field's type wraps this
        // object; GetEnumerator also stamps it on the values it makes.
        enumerator_type = new ClassSymbolNative("Enumerator");
        enumerator_type.Define(new FieldSymbol("Next", Types.P(Types.Bool), EnumeratorNext));
        // Current returns a pair with the key first, which fixes the push order in
        // EnumeratorCurrent.
        enumerator_type.Define(new FuncSymbolNative("Current", new Proxy<IType>(new TupleType(key_type, val_type)), EnumeratorCurrent));

        Define(new FuncSymbolNative("Add", Types.P(Types.Void), Add,
            new FuncArgSymbol("key", key_type), new FuncArgSymbol("val", val_type)));
        Define(new FuncSymbolNative("Remove", Types.P(Types.Void), Remove, new FuncArgSymbol("key", key_type)));
        Define(new FuncSymbolNative("Clear", Types.P(Types.Void), Clear));
        Define(new FieldSymbol("Count", Types.P(Types.Int), GetCount));
        Define(new FuncSymbolNative("Contains", Types.P(Types.Bool), Contains, new FuncArgSymbol("key", key_type)));
        Define(new FuncSymbolNative("TryGet", new Proxy<IType>(new TupleType(Types.P(Types.Bool), val_type)), TryGet,
            new FuncArgSymbol("key", key_type)));
        Define(new FieldSymbol("$Enumerator", new Proxy<IType>(enumerator_type), GetEnumerator));
        FuncMapIdx = new FuncSymbolNative("$MapIdx", val_type, MapIdx);
        FuncMapIdxW = new FuncSymbolNative("$MapIdxW", Types.P(Types.Void), MapIdxW);
    }

    public abstract void CreateMap(VM.Frame frm, ref Val v, IType type);
    public abstract void GetCount(VM.Frame frm, Val ctx, ref Val v, FieldSymbol fld);
    public abstract void GetEnumerator(VM.Frame frm, Val ctx, ref Val v, FieldSymbol fld);
    public abstract ICoroutine? Add(VM.Frame frm, FuncArgsInfo args_info, ref Drox status);
    public abstract ICoroutine? MapIdx(VM.Frame frm, FuncArgsInfo args_info, ref Drox status);
    public abstract ICoroutine? MapIdxW(VM.Frame frm, FuncArgsInfo args_info, ref Drox status);
    public abstract ICoroutine? Remove(VM.Frame frm, FuncArgsInfo args_info, ref Drox status);
    public abstract ICoroutine? Contains(VM.Frame frm, FuncArgsInfo args_info, ref Drox status);
    public abstract ICoroutine? TryGet(VM.Frame frm, FuncArgsInfo args_info, ref Drox status);
    public abstract ICoroutine? Clear(VM.Frame frm, FuncArgsInfo args_info, ref Drox status);
    public abstract void EnumeratorNext(VM.Frame frm, Val ctx, ref Val v, FieldSymbol fld);
    public abstract ICoroutine? EnumeratorCurrent(VM.Frame frm, FuncArgsInfo args_info, ref Drox status);
}

/// <summary>The script map over a value map payload.</summary>
public sealed partial class GenericMapTypeSymbol : MapTypeSymbol, IEphemeral
{
    public const uint CLASS_ID = 21;

    public GenericMapTypeSymbol(Proxy<IType> key_type, Proxy<IType> val_type) : base(key_type, val_type)
    {
    }

    /// <summary>
    /// Both proxies are left at their defaults, so the name composed by the base is replaced with a
    /// plain "[]". Since the hash code comes from the name, such an instance hashes as "[]"
    /// whatever types it is given later.
    /// </summary>
    public GenericMapTypeSymbol() : base(default, default)
    {
        name = "[]";
    }

    public override uint ClassId() => CLASS_ID;

    /// <summary>
    /// Equality goes by structure: two map types built separately are equal when their key and
    /// value proxies are. Equal maps must also have equal names, because the hash is taken from the
    /// name alone.
    /// </summary>
    public override bool Equals(object? o) =>
        ReferenceEquals(this, o) || (o is GenericMapTypeSymbol g && key_type.Equals(g.key_type) && val_type.Equals(g.val_type));

    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(name);

    /// <summary>
    /// The cast yields null both for a missing payload and for one of another class. The error then
    /// names the payload's class, or shows the value itself when there is no payload.
    /// </summary>
    static ValMap AsMap(Val v) =>
        v._obj as ValMap ?? throw new Exception("Not a ValMap: " + (v._obj != null ? v._obj.GetType().Name : v.ToString()));

    public override void CreateMap(VM.Frame frm, ref Val v, IType type) => v.SetObj(ValMap.New(frm.vm), type);

    public override void GetCount(VM.Frame frm, Val ctx, ref Val v, FieldSymbol fld) => v.SetNum(AsMap(ctx).Count);

    /// <summary>
    /// Each read of the field makes a new enumerator, so two loops over one map keep separate
    /// positions.
    /// </summary>
    public override void GetEnumerator(VM.Frame frm, Val ctx, ref Val v, FieldSymbol fld) =>
        v.SetObj(new ValMap.Enumerator(AsMap(ctx)), enumerator_type);

    /// <summary>
    /// The call pushes map, key, value, so they come off in reverse. The releases stay after the
    /// store, since dropping a last reference earlier could return a value to the pool while it is
    /// still needed. The store uses the same indexer as MapIdxW, so a key already present gets no
    /// separate treatment here.
    /// </summary>
    public override ICoroutine? Add(VM.Frame frm, FuncArgsInfo args_info, ref Drox status)
    {
        var val = frm.stack.Pop();
        var key = frm.stack.Pop();
        var map = frm.stack.Pop();
        AsMap(map)[key] = val;
        key.Release();
        val.Release();
        map.Release();
        return null;
    }

    /// <summary>
    /// Pushes nothing and leaves status alone, so an absent key is not reported to the script.
    /// </summary>
    public override ICoroutine? Remove(VM.Frame frm, FuncArgsInfo args_info, ref Drox status)
    {
        var key = frm.stack.Pop();
        var map = frm.stack.Pop();
        AsMap(map).Remove(key);
        key.Release();
        map.Release();
        return null;
    }

    /// <summary>
    /// The answer is taken into a local while key and map are still held, and pushed once both
    /// operands are gone.
    /// </summary>
    public override ICoroutine? Contains(VM.Frame frm, FuncArgsInfo args_info, ref Drox status)
    {
        var key = frm.stack.Pop();
        var map = frm.stack.Pop();
        bool found = AsMap(map).ContainsKey(key);
        key.Release();
        map.Release();
        frm.stack.Push(Val.NewBool(frm.vm, found));
        return null;
    }

    /// <summary>
    /// Leaves two results, the value below and the flag on top, matching the declared tuple with
    /// the bool first. A missing key still pushes a fresh value under the flag, so the caller can
    /// take two entries off in either case.
    /// </summary>
    public override ICoroutine? TryGet(VM.Frame frm, FuncArgsInfo args_info, ref Drox status)
    {
        var key = frm.stack.Pop();
        var map = frm.stack.Pop();
        bool found = AsMap(map).TryGetValue(key, out var stored);
        // The stored value is pushed before the map is let go: releasing the map's last holder would
        // otherwise pool the value before it is retained.
        if (found)
            frm.stack.PushRetain(stored!);
        else
            frm.stack.Push(Val.New(frm.vm));
        key.Release();
        map.Release();
        frm.stack.Push(Val.NewBool(frm.vm, found));
        return null;
    }

    public override ICoroutine? Clear(VM.Frame frm, FuncArgsInfo args_info, ref Drox status)
    {
        var map = frm.stack.Pop();
        AsMap(map).Clear();
        map.Release();
        return null;
    }

    /// <summary>
    /// Retains the element before releasing the map, for the same reason as TryGet. There is no
    /// fallback for a missing key here; the outcome is left to ValMap's indexer.
    /// </summary>
    public override ICoroutine? MapIdx(VM.Frame frm, FuncArgsInfo args_info, ref Drox status)
    {
        var key = frm.stack.Pop();
        var map = frm.stack.Pop();
        frm.stack.PushRetain(AsMap(map)[key]);
        key.Release();
        map.Release();
        return null;
    }

    /// <summary>
    /// The operand order differs from Add: the value lies lowest, then the map, with the key on
    /// top. For m[1] = 5 the stack holds 5, m, 1, whereas Add(1, 5) finds m, 1, 5.
    /// </summary>
    public override ICoroutine? MapIdxW(VM.Frame frm, FuncArgsInfo args_info, ref Drox status)
    {
        var key = frm.stack.Pop();
        var map = frm.stack.Pop();
        var val = frm.stack.Pop();
        AsMap(map)[key] = val;
        key.Release();
        val.Release();
        map.Release();
        return null;
    }

    /// <summary>
    /// Reading this field has a side effect: it moves the enumerator one entry on and tells whether
    /// there is one. A loop must read it once before each Current.
    /// </summary>
    public override void EnumeratorNext(VM.Frame frm, Val ctx, ref Val v, FieldSymbol fld) =>
        v.SetBool(((ValMap.Enumerator)ctx._obj!).MoveNext());

    /// <summary>
    /// The value is pushed first so that the key ends on top, as the first item of the pair. The
    /// enumerator is released last, after both entries have been retained.
    /// </summary>
    public override ICoroutine? EnumeratorCurrent(VM.Frame frm, FuncArgsInfo args_info, ref Drox status)
    {
        var ev = frm.stack.Pop();
        var en = (ValMap.Enumerator)ev._obj!;
        frm.stack.PushRetain(en.Value);
        frm.stack.PushRetain(en.Key);
        ev.Release();
        return null;
    }
}
