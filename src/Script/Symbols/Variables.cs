/*
 * Describes named, typed slots: variables, function arguments and class fields. The type is a
 * proxy resolved through GetIType, and the index stays -1 until SymbolsStorage.Add or another
 * caller sets it. FieldSymbol adds the callbacks through which a field's value is reached.
 */
namespace drosk;

/// <summary>A global variable of a module; the base of arguments and fields.</summary>
public partial class VariableSymbol : Symbol, ITyped, IScopeIndexed
{
    public const uint CLASS_ID = 8;

    /// <summary>
    /// Must not become readonly: Get stores its result in this struct, and on a readonly field it
    /// would fill a temporary copy.
    /// </summary>
    public Proxy<IType> type;
    public int _scope_idx = -1;

    public VariableSymbol(string name, Proxy<IType> type) : base(name)
    {
        this.type = type;
    }

    public VariableSymbol() : this("", default)
    {
    }

    public override uint ClassId() => CLASS_ID;

    public virtual IType? GetIType() => type.Get();

    public virtual int scope_idx
    {
        get => _scope_idx;
        set => _scope_idx = value;
    }
}

/// <summary>An argument of a function.</summary>
public class FuncArgSymbol : VariableSymbol
{
    public bool is_ref;

    public FuncArgSymbol(string name, Proxy<IType> type, bool is_ref = false) : base(name, type)
    {
        this.is_ref = is_ref;
    }
}

/// <summary>A field of a class, read and written through its accessors.</summary>
public class FieldSymbol : VariableSymbol
{
    public delegate void FieldGetter(VM.Frame frm, Val v, ref Val res, FieldSymbol fld);
    public delegate void FieldSetter(VM.Frame frm, ref Val ctx, Val v, FieldSymbol fld);
    public delegate void FieldRef(VM.Frame frm, Val v, out Val res, FieldSymbol fld);

    /// <summary>
    /// A callback may be left null, as array types do for Count, which has a getter alone. Each one
    /// receives the FieldSymbol, so one method can serve several fields.
    /// </summary>
    public FieldGetter? getter;
    public FieldSetter? setter;
    public FieldRef? getref;

    public FieldSymbol(string name, Proxy<IType> type, FieldGetter? getter = null, FieldSetter? setter = null, FieldRef? getref = null)
        : base(name, type)
    {
        this.getter = getter;
        this.setter = setter;
        this.getref = getref;
    }
}
