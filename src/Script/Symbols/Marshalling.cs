/*
 * Carries symbols and type references between memory and a module's symbol section. One Sync
 * method serves both directions, so the order of its calls is the data layout, and changing it
 * makes existing data unreadable. On reading, SymbolFactory supplies an object for a class id and
 * that object's Sync fills it. Generated names and the members' scopes are not written but rebuilt
 * after the read.
 */
using drosk.marshall;

namespace drosk;

// How each symbol and type reference travels in a module's symbol section: every Sync walks its fields in
// one fixed order for both reading and writing.

public partial struct Proxy<T> : IMarshallable
{
    public void Sync(SyncContext ctx)
    {
        if (ctx.is_read)
        {
            // Without a SymbolFactory the reference would have no resolver for its path, so
            // reading stops here.
            var f = ctx.factory as SymbolFactory
                ?? throw new InvalidCastException("References are read through a SymbolFactory, got " + ctx.factory?.GetType().Name);
            resolver = f.resolver;
            string p = "";
            Marshall.Sync(ctx, ref p);
            path = p;
            IMarshallableGeneric? target = null;
            Marshall.SyncGeneric(ctx, ref target);
            // A null target is normal for a type known by path: named stays null, and path and
            // resolver stand for it. An object that is not a T fails the cast.
            named = (T?)target;
        }
        else
        {
            string p = path ?? "";
            Marshall.Sync(ctx, ref p);
            // Generated types have no path to resolve by, so they travel whole inside each reference.
            IMarshallableGeneric? target = null;
            if (!string.IsNullOrEmpty(path) && Get() is IEphemeral eph)
                target = eph as IMarshallableGeneric
                    ?? throw new Exception("Type is not marshallable: " + eph.GetType().Name + " " + path);
            // Written even when null, because the reading branch expects an object slot after the
            // path.
            Marshall.SyncGeneric(ctx, ref target);
        }
    }
}

public sealed partial class TypeSet<T> : IMarshallable
{
    public void Sync(SyncContext ctx) => Marshall.Sync(ctx, list);
}

public sealed partial class SymbolsStorage : IMarshallable
{
    public void Sync(SyncContext ctx)
    {
        Marshall.SyncGeneric(ctx, list);
        if (!ctx.is_read)
            return;
        for (int i = 0; i < list.Count; ++i)
        {
            // A member list never holds a null; one read from a damaged section is refused here.
            var m = list[i] ?? throw new InvalidCastException("Null member in the symbols of '" + (scope as INamed)?.GetName() + "'");
            // The scope is a back reference that is not written; it comes from the storage, which
            // must therefore have been constructed with its owner.
            m.scope = scope;
        }
    }
}

public abstract partial class Symbol
{
    protected void SyncName(SyncContext ctx) => Marshall.Sync(ctx, ref name);

    /// <summary>
    /// The ref goes to the parameter, so callers can pass readonly fields. A new storage assigned
    /// there would be lost; reading has to fill the given one.
    /// </summary>
    protected static void SyncMembers(SyncContext ctx, SymbolsStorage members) => Marshall.Sync(ctx, ref members);
}

public sealed partial class Namespace
{
    public override void Sync(SyncContext ctx)
    {
        SyncName(ctx);
        Marshall.Sync(ctx, ref module_name);
        SyncMembers(ctx, members);
    }
}

public abstract partial class BuiltInSymbolType
{
    /// <summary>
    /// The class id alone identifies a built-in, and CreateById returns the shared instance, which
    /// a read must not alter.
    /// </summary>
    public override void Sync(SyncContext ctx)
    {
    }
}

public partial class VariableSymbol
{
    public override void Sync(SyncContext ctx)
    {
        SyncName(ctx);
        Marshall.Sync(ctx, ref type);
        Marshall.Sync(ctx, ref _scope_idx);
    }
}

public abstract partial class FuncSymbol
{
    /// <summary>
    /// Members are left out: a function read back knows its argument types from the signature but
    /// has no argument symbols.
    /// </summary>
    public override void Sync(SyncContext ctx)
    {
        SyncName(ctx);
        Marshall.Sync(ctx, ref signature);
        Marshall.Sync(ctx, ref _scope_idx);
    }
}

public partial class FuncSymbolNative
{
    public override void Sync(SyncContext ctx) => throw new NotImplementedException();
}

public partial class FuncSymbolScript
{
    public override void Sync(SyncContext ctx)
    {
        base.Sync(ctx);
        Marshall.Sync(ctx, ref _module_name);
        // The enum travels as a byte through a local; the copy back matters on reading and changes
        // nothing on writing.
        byte flags = (byte)_flags;
        Marshall.Sync(ctx, ref flags);
        _flags = (FuncFlags)flags;
        Marshall.Sync(ctx, ref local_vars_num);
        Marshall.Sync(ctx, ref default_args_num);
        Marshall.Sync(ctx, ref ip_addr);
    }
}

public partial class FuncSymbolScriptImported
{
    public override void Sync(SyncContext ctx)
    {
        base.Sync(ctx);
        Marshall.Sync(ctx, ref _path_prefix);
    }
}

public partial class FuncSymbolVirtualScript
{
    public override void Sync(SyncContext ctx)
    {
        base.Sync(ctx);
        Marshall.Sync(ctx, ref default_args_num);
        // Overrides and owners pair up by index, so both must keep their order; overrides travel
        // as symbols with class ids, owners as references.
        Marshall.SyncGeneric(ctx, overrides);
        Marshall.Sync(ctx, owners);
    }
}

public partial class ClassSymbolScript
{
    public override void Sync(SyncContext ctx)
    {
        SyncName(ctx);
        Marshall.Sync(ctx, ref _super_class);
        SyncMembers(ctx, members);
        // The local is not assigned back, so a read has to fill the set that implements already
        // refers to.
        var impl = implements;
        Marshall.Sync(ctx, ref impl);
    }
}

public partial class InterfaceSymbolScript
{
    public override void Sync(SyncContext ctx)
    {
        SyncName(ctx);
        // Filled in place, like implements of a class, but placed before the members here, where a
        // class puts its set after them.
        var inh = inherits;
        Marshall.Sync(ctx, ref inh);
        SyncMembers(ctx, members);
    }
}

public partial class EnumSymbolScript
{
    public override void Sync(SyncContext ctx)
    {
        SyncName(ctx);
        SyncMembers(ctx, members);
    }
}

public partial class EnumItemSymbol
{
    public override void Sync(SyncContext ctx)
    {
        SyncName(ctx);
        Marshall.Sync(ctx, ref val);
    }
}

public sealed partial class GenericArrayTypeSymbol
{
    public override void Sync(SyncContext ctx)
    {
        Marshall.Sync(ctx, ref item_type);
        // The name is derived, so item_type must be read first; an item path int gives "[]int".
        if (ctx.is_read)
            name = "[]" + item_type.path;
    }
}

public sealed partial class GenericMapTypeSymbol
{
    public override void Sync(SyncContext ctx)
    {
        Marshall.Sync(ctx, ref key_type);
        Marshall.Sync(ctx, ref val_type);
        // Key path string and value path int give "[string]int".
        if (ctx.is_read)
            name = "[" + key_type.path + "]" + val_type.path;
    }
}

public sealed partial class FuncSignature : IMarshallableGeneric
{
    public void Sync(SyncContext ctx)
    {
        Marshall.Sync(ctx, ref ret_type);
        Marshall.Sync(ctx, arg_types);
        Marshall.Sync(ctx, ref default_args_num);
        // CreateById made this with an empty name, which can be built only once the parts are in.
        if (ctx.is_read)
            Update();
    }
}

public sealed partial class TupleType : IMarshallableGeneric
{
    public void Sync(SyncContext ctx)
    {
        Marshall.Sync(ctx, items);
        // The hash code comes from the name, so the tuple cannot serve as a key before this.
        if (ctx.is_read)
            Update();
    }
}

public sealed partial class RefType : IMarshallableGeneric
{
    public void Sync(SyncContext ctx)
    {
        Marshall.Sync(ctx, ref subj);
        if (ctx.is_read)
            Update();
    }
}

/// <summary>Remakes empty symbols from the class ids of a symbol section; every reference read adopts its resolver.</summary>
public sealed class SymbolFactory : IFactory
{
    public readonly Types types;
    public readonly INamedResolver resolver;

    public SymbolFactory(Types types, INamedResolver res)
    {
        this.types = types;
        resolver = res;
    }

    /// <summary>
    /// A new kind of symbol needs a case here with its own CLASS_ID; a repeated id would not
    /// compile as a case label. Apart from the shared built-ins, objects come out blank and are
    /// completed by their Sync.
    /// </summary>
    public IMarshallableGeneric? CreateById(uint id)
    {
        switch (id)
        {
            case IntSymbol.CLASS_ID: return Types.Int;
            case BoolSymbol.CLASS_ID: return Types.Bool;
            case StringSymbol.CLASS_ID: return Types.String;
            case FloatSymbol.CLASS_ID: return Types.Float;
            case VoidSymbol.CLASS_ID: return Types.Void;
            case AnySymbol.CLASS_ID: return Types.Any;
            case VariableSymbol.CLASS_ID: return new VariableSymbol();
            case FieldSymbolScript.CLASS_ID: return new FieldSymbolScript();
            case GenericArrayTypeSymbol.CLASS_ID: return new GenericArrayTypeSymbol();
            case ClassSymbolScript.CLASS_ID: return new ClassSymbolScript();
            case EnumSymbolScript.CLASS_ID: return new EnumSymbolScript();
            case FuncSymbolScript.CLASS_ID: return new FuncSymbolScript();
            case FuncSignature.CLASS_ID: return new FuncSignature();
            case EnumItemSymbol.CLASS_ID: return new EnumItemSymbol();
            case TupleType.CLASS_ID: return new TupleType();
            case RefType.CLASS_ID: return new RefType();
            case InterfaceSymbolScript.CLASS_ID: return new InterfaceSymbolScript();
            case FuncSymbolVirtualScript.CLASS_ID: return new FuncSymbolVirtualScript();
            case Namespace.CLASS_ID: return new Namespace(types.gindex);
            case GenericMapTypeSymbol.CLASS_ID: return new GenericMapTypeSymbol();
            case FuncSymbolScriptImported.CLASS_ID: return new FuncSymbolScriptImported();
            // An unknown id yields null, not an exception, so the caller has to deal with it.
            default: return null;
        }
    }
}
