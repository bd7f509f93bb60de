/*
 * Defines the class, interface and enum types of the symbol table, each in a host flavour, a
 * script flavour or both. Each keeps its members in a SymbolsStorage that serves for lookup by
 * name and for position, and an instance of a script class is a value list with the same
 * positions. Inherited members are added first and own ones through Define afterwards; once
 * members and overrides are complete, UpdateVTable builds the tables for virtual and interface
 * calls. Sets of related types are built on first request and cached, so parents must be in place
 * before that.
 */
namespace drosk;

/// <summary>A class or an interface: a type with a set of related types for type tests.</summary>
public interface IInstanceType : IType
{
    /// <summary>
    /// The set holds the type itself and everything it inherits or implements, directly or through
    /// its parents.
    /// </summary>
    HashSet<IType> GetAllRelatedTypesSet();
}

/// <summary>The base of every class type.</summary>
public abstract partial class ClassSymbol : Symbol, IScope, IInstanceType, ISymbolsStorageAccess
{
    public Proxy<ClassSymbol> _super_class;
    public readonly TypeSet<InterfaceSymbol> implements = new();
    /// <summary>
    /// For each interface, the implementing methods in the order of that interface's members. Null
    /// until UpdateVTable has run.
    /// </summary>
    public Dictionary<InterfaceSymbol, List<FuncSymbol>>? _itable;
    /// <summary>
    /// Maps the member index of an overridden virtual method to its last override. Null until
    /// UpdateVTable has run.
    /// </summary>
    public Dictionary<int, FuncSymbol>? _vtable;
    public HashSet<IType>? related_types;
    public readonly SymbolsStorage members;
    public VM.ClassCreator? creator;

    protected ClassSymbol(string name, ClassSymbol? super_class, IList<InterfaceSymbol>? implements, VM.ClassCreator? creator)
        : base(name)
    {
        members = new SymbolsStorage(this);
        this.creator = creator;
        if (super_class != null)
        {
            // Inherited members are the very same symbols, keeping their own scope and member index.
            var sm = super_class.members;
            // Copying in order gives inherited members the same positions as in the superclass.
            // With three inherited members, the first own one lands at position 3, and a field
            // accessor written for the superclass finds its slot in a subclass instance too.
            for (int i = 0; i < sm.Count; ++i)
                members.Add(sm[i]);
            _super_class = new Proxy<ClassSymbol>(super_class);
        }
        if (implements != null)
            for (int i = 0; i < implements.Count; ++i)
                this.implements.Add(implements[i]);
    }

    public ClassSymbol? super_class => _super_class.Get();

    public virtual Symbol? Resolve(string name) => members.Find(name);

    public virtual void Define(Symbol sym)
    {
        var sc = _super_class.Get();
        // A name the superclass already has is refused, so a subclass cannot hide an inherited
        // member.
        if (sc != null && sc.members.Find(sym.name) != null)
            throw new SymbolError(sym, "already defined symbol '" + sym.name + "'");
        members.Add(sym);
    }

    /// <summary>
    /// Lookup climbs the superclasses first; the enclosing scope is the fallback of a class that
    /// has no superclass.
    /// </summary>
    public virtual IScope? GetFallbackScope() => (IScope?)_super_class.Get() ?? scope;

    public virtual INamed? ResolveNamedByPath(string path) => this.ResolveSymbolByPath(path);

    public virtual HashSet<IType> GetAllRelatedTypesSet()
    {
        // Later calls return this same set, so callers must not modify it, and parents added after
        // the first call do not show up in it.
        if (related_types != null)
            return related_types;
        var set = new HashSet<IType> { this };
        var sc = _super_class.Get();
        if (sc != null)
            set.UnionWith(sc.GetAllRelatedTypesSet());
        for (int i = 0; i < implements.Count; ++i)
            set.UnionWith(implements[i].GetAllRelatedTypesSet());
        related_types = set;
        return set;
    }

    public virtual SymbolsStorage GetSymbolsStorage() => members;

    public virtual ISymbolsIndex GetSymbolsIndex() => members;

    /// <summary>
    /// Both tables are built from scratch, so this can run again after a change. It must run after
    /// the last member and override is added, since the tables are not updated by Define.
    /// </summary>
    public void UpdateVTable()
    {
        var vtable = new Dictionary<int, FuncSymbol>();
        // If the virtual method at index 2 was overridden twice, entry 2 holds the second
        // override. A virtual method without overrides gets no entry, so a missing key means the
        // member itself is the one to call.
        for (int i = 0; i < members.Count; ++i)
            if (members[i] is FuncSymbolVirtual fv && fv.overrides.Count > 0)
                vtable[i] = fv.overrides[^1];
        _vtable = vtable;

        var ifaces = new List<InterfaceSymbol>();
        var sc = _super_class.Get();
        if (sc != null)
            CollectInterfaces(sc.implements, ifaces);
        CollectInterfaces(implements, ifaces);

        var itable = new Dictionary<InterfaceSymbol, List<FuncSymbol>>();
        foreach (var iface in ifaces)
        {
            var methods = new List<FuncSymbol>();
            var im = iface.members;
            for (int i = 0; i < im.Count; ++i)
            {
                var mname = im[i].name;
                // Interface methods are matched by name alone. A missing one, or a member of that
                // name that is not a function, stops the build with an error.
                if (members.Find(mname) is not FuncSymbol fs)
                    throw new Exception("No such method '" + mname + "' in class '" + name + "'");
                // Added once per interface member, so a method's position in this list equals its
                // index in the interface.
                methods.Add(fs is FuncSymbolVirtual v && v.overrides.Count > 0 ? v.overrides[^1] : fs);
            }
            itable[iface] = methods;
        }
        _itable = itable;
    }

    static void CollectInterfaces(TypeSet<InterfaceSymbol> direct, List<InterfaceSymbol> into)
    {
        // The related set contains the interface itself and those it inherits, so each gets a
        // table of its own. The Contains test keeps an interface reached by two routes from being
        // listed twice.
        for (int i = 0; i < direct.Count; ++i)
            foreach (var t in direct[i].GetAllRelatedTypesSet())
                if (t is InterfaceSymbol iface && !into.Contains(iface))
                    into.Add(iface);
    }
}

/// <summary>A class declared by the host.</summary>
public class ClassSymbolNative : ClassSymbol
{
    public ClassSymbolNative(string name, ClassSymbol? super_class = null, VM.ClassCreator? creator = null, IList<InterfaceSymbol>? implements = null)
        : base(name, super_class, implements, creator)
    {
    }

    public void OverloadBinaryOperator(FuncSymbol op)
    {
        // The one argument is the right-hand operand; the instance the operator is called on is
        // the left.
        if (op.GetTotalArgsNum() != 1)
            throw new SymbolError(op, "operator overload must have exactly one argument");
        if (ReferenceEquals(op.GetReturnType(), Types.Void))
            throw new SymbolError(op, "operator overload return value can't be void");
        Define(op);
    }

    /// <summary>
    /// Host classes have no class id, unlike script classes, so asking for one is an error.
    /// </summary>
    public override uint ClassId() => throw new NotImplementedException();
}

/// <summary>A class declared in a script module; instances are lists of slot values, one per member.</summary>
public partial class ClassSymbolScript : ClassSymbol
{
    public const uint CLASS_ID = 11;

    public ClassSymbolScript(string name, ClassSymbol? super_class = null, IList<InterfaceSymbol>? implements = null)
        : base(name, super_class, implements, null)
    {
        // Assigned here and not passed to the base constructor, because an instance method cannot
        // be referred to before the base constructor has run.
        creator = ClassCreator;
    }

    public ClassSymbolScript() : this("")
    {
    }

    public override uint ClassId() => CLASS_ID;

    public void ClassCreator(VM.Frame frm, ref Val data, IType type)
    {
        var vm = frm.vm;
        var lst = ValList.New(vm);
        data.SetObj(lst, type);
        // Methods get a slot too, filled with a clone of the null value, so that slot and member
        // indexes agree. For members x, Foo, y the value of y is in slot 2.
        for (int i = 0; i < members.Count; ++i)
        {
            if (members[i] is VariableSymbol vs)
                lst.lst.Add(vm.MakeDefaultVal(vs.type.Get()));
            else
                lst.lst.Add(vm.null_val.CloneValue());
        }
    }
}

/// <summary>A field of a script class: the slot at its index in the instance's value list.</summary>
public partial class FieldSymbolScript : FieldSymbol
{
    public new const uint CLASS_ID = 9;

    public FieldSymbolScript(string name, Proxy<IType> type) : base(name, type)
    {
        // The accessors work on the field passed to them as fld and use no state of this object.
        getter = Getter;
        setter = Setter;
        getref = Getref;
    }

    public FieldSymbolScript() : this("", default)
    {
    }

    public override uint ClassId() => CLASS_ID;

    /// <summary>
    /// A value without an object fails in the same way as one of the wrong kind, with the cast
    /// error.
    /// </summary>
    static IList<Val> Slots(Val v) =>
        v._obj as IList<Val> ?? throw new InvalidCastException("Not an instance: " + v);

    public void Getter(VM.Frame frm, Val v, ref Val res, FieldSymbol fld)
    {
        // Copies the slot's content into the caller's value, so a later write to res does not
        // replace what the slot holds. Getref differs in handing out the slot itself.
        res.ValueCopyFrom(Slots(v)[fld.scope_idx]);
    }

    public void Setter(VM.Frame frm, ref Val ctx, Val v, FieldSymbol fld)
    {
        // The slot keeps its identity: each holder of it moves its payload reference to the new payload.
        var slot = Slots(ctx)[fld.scope_idx];
        // With two holders of the slot, the new payload gains two references and the old one loses
        // two. This must come before the copy, after which the slot no longer knows its old
        // payload. Incrementing first keeps a payload that is assigned to itself from dropping to
        // zero in between.
        for (int i = 0; i < slot._refs; ++i)
        {
            v.RefMod(RefOp.USR_INC);
            slot.RefMod(RefOp.USR_DEC);
        }
        slot.ValueCopyFrom(v);
    }

    public void Getref(VM.Frame frm, Val v, out Val res, FieldSymbol fld)
    {
        // The caller receives the very slot of the instance, so a change made through it is seen
        // by the instance.
        res = Slots(v)[fld.scope_idx];
    }
}

/// <summary>The base of interface types; members are method symbols only.</summary>
public abstract partial class InterfaceSymbol : Symbol, IScope, IInstanceType, ISymbolsStorageAccess
{
    public readonly SymbolsStorage members;
    public readonly TypeSet<InterfaceSymbol> inherits = new();
    public HashSet<IType>? related_types;

    protected InterfaceSymbol(string name, IList<InterfaceSymbol>? inherits) : base(name)
    {
        members = new SymbolsStorage(this);
        if (inherits == null)
            return;
        for (int i = 0; i < inherits.Count; ++i)
        {
            var ext = inherits[i];
            this.inherits.Add(ext);
            // Inherited methods come first, in the order of the inherits list: with one method
            // from each of two parents, own methods start at index 2.
            for (int j = 0; j < ext.members.Count; ++j)
                Define(ext.members[j]);
        }
    }

    public virtual void Define(Symbol sym)
    {
        // Null fails this test as well and raises the same error, with no type name in it.
        if (sym is not FuncSymbol)
            throw new Exception("Only function symbols supported, given " + sym?.GetType().Name);
        members.Add(sym);
    }

    public FuncSymbol? FindMethod(string name) => members.Find(name) as FuncSymbol;

    public virtual Symbol? Resolve(string name) => members.Find(name);

    public virtual IScope? GetFallbackScope() => scope;

    public virtual INamed? ResolveNamedByPath(string path) => this.ResolveSymbolByPath(path);

    public HashSet<IType> GetAllRelatedTypesSet()
    {
        // Cached as for classes: the inherited interfaces must be complete before the first call,
        // and the returned set is shared.
        if (related_types != null)
            return related_types;
        var set = new HashSet<IType> { this };
        for (int i = 0; i < inherits.Count; ++i)
            set.UnionWith(inherits[i].GetAllRelatedTypesSet());
        related_types = set;
        return set;
    }

    public SymbolsStorage GetSymbolsStorage() => members;

    public ISymbolsIndex GetSymbolsIndex() => members;
}

public class InterfaceSymbolNative : InterfaceSymbol
{
    public InterfaceSymbolNative(string name, IList<InterfaceSymbol>? inherits, params FuncSymbol[] funcs)
        : base(name, inherits)
    {
        // The host's functions follow the inherited ones in argument order, which fixes their
        // indexes in the interface.
        for (int i = 0; i < funcs.Length; ++i)
            Define(funcs[i]);
    }

    public override uint ClassId() => throw new NotImplementedException();
}

public partial class InterfaceSymbolScript : InterfaceSymbol
{
    public const uint CLASS_ID = 18;

    public InterfaceSymbolScript(string name, IList<InterfaceSymbol>? inherits = null) : base(name, inherits)
    {
    }

    public InterfaceSymbolScript() : this("")
    {
    }

    public override uint ClassId() => CLASS_ID;
}

/// <summary>An enumeration type.</summary>
public partial class EnumSymbol : Symbol, IScope, IType, ISymbolsStorageAccess
{
    public readonly SymbolsStorage members;

    public EnumSymbol(string name) : base(name)
    {
        members = new SymbolsStorage(this);
    }

    /// <summary>
    /// Adds the symbol without comparing item values; EnumSymbolScript.TryAddItem does that
    /// comparison.
    /// </summary>
    public virtual void Define(Symbol sym) => members.Add(sym);

    public virtual Symbol? Resolve(string name) => members.Find(name);

    /// <summary>
    /// Gives null both for an unknown name and for a member that is not an enum item.
    /// </summary>
    public EnumItemSymbol? FindValue(string name) => members.Find(name) as EnumItemSymbol;

    public virtual IScope? GetFallbackScope() => scope;

    public virtual INamed? ResolveNamedByPath(string path) => this.ResolveSymbolByPath(path);

    public SymbolsStorage GetSymbolsStorage() => members;

    public ISymbolsIndex GetSymbolsIndex() => members;

    public override uint ClassId() => throw new NotImplementedException();
}

public partial class EnumItemSymbol : Symbol, IType
{
    public const uint CLASS_ID = 15;

    public int val;

    public EnumItemSymbol(string name, int val) : base(name)
    {
        this.val = val;
    }

    public EnumItemSymbol() : this("", 0)
    {
    }

    /// <summary>
    /// Derived from the scope, so it is null until the item has been placed in an enum.
    /// </summary>
    public EnumSymbol? owner => scope as EnumSymbol;

    public override uint ClassId() => CLASS_ID;
}

/// <summary>An enumeration declared in a script module.</summary>
public partial class EnumSymbolScript : EnumSymbol
{
    public const uint CLASS_ID = 12;

    public EnumSymbolScript(string name) : base(name)
    {
    }

    public EnumSymbolScript() : this("")
    {
    }

    public override uint ClassId() => CLASS_ID;

    /// <summary>0 when added, 1 when the name is taken, 2 when the value is taken.</summary>
    public int TryAddItem(string name, int val)
    {
        // The first item that clashes decides, and its value is tested before its name. With A = 1
        // and B = 2, adding A with value 1 gives 2, while adding A with value 2 gives 1, because A
        // is met before B.
        for (int i = 0; i < members.Count; ++i)
        {
            var item = (EnumItemSymbol)members[i];
            if (item.val == val)
                return 2;
            if (item.name == name)
                return 1;
        }
        var ni = new EnumItemSymbol(name, val);
        // Setting the scope is what makes owner return this enum.
        ni.scope = this;
        members.Add(ni);
        return 0;
    }
}

/// <summary>A host's set of bindings, declared into the registry before any module loads.</summary>
public interface IUserBindings
{
    void Register(Types types);
}

/// <summary>
/// For a host with nothing to declare: Register leaves the registry as it is.
/// </summary>
public sealed class EmptyUserBindings : IUserBindings
{
    public void Register(Types types)
    {
    }
}
