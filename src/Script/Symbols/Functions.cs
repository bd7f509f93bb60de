/*
 * Models callable functions as symbols that are also scopes for their arguments. The base class
 * answers argument questions from the signature and a default count supplied by the subclass,
 * while the argument symbols sit in members. A host function fills both in its constructor; a
 * script function gets its signature first and its arguments through Define, which also counts
 * their local slots before a LocalScope numbers the body. A virtual method maps owner classes to
 * the functions that override it.
 */
using System.Text;

namespace drosk;

[Flags]
public enum FuncFlags : byte
{
    None = 0,
    Virtual = 1,
    Override = 2,
}

/// <summary>The base of every function symbol; its members are its arguments first, in order.</summary>
public abstract partial class FuncSymbol : Symbol, IScope, ITyped, IScopeIndexed, ISymbolsStorageAccess
{
    public FuncSignature signature;
    public readonly SymbolsStorage members;
    /// <summary>
    /// -1 means no index yet; LocalScope.Define hands out a slot only to symbols still at -1.
    /// </summary>
    public int _scope_idx = -1;
    public FuncFlags _flags;

    protected FuncSymbol(string name, FuncSignature signature) : base(name)
    {
        this.signature = signature;
        members = new SymbolsStorage(this);
    }

    public virtual IType? GetIType() => signature;

    public virtual Symbol? Resolve(string name) => members.Find(name);

    public virtual void Define(Symbol sym) => members.Add(sym);

    /// <summary>
    /// A method's lookup skips its script class and goes on in the scope around it, so a bare name
    /// does not reach class members by this route.
    /// </summary>
    public virtual IScope? GetFallbackScope() => scope is ClassSymbolScript cs ? cs.scope : scope;

    public virtual INamed? ResolveNamedByPath(string path) => this.ResolveSymbolByPath(path);

    public virtual int scope_idx
    {
        get => _scope_idx;
        set => _scope_idx = value;
    }

    public virtual SymbolsStorage GetSymbolsStorage() => members;

    public virtual ISymbolsIndex GetSymbolsIndex() => members;

    public abstract int GetDefaultArgsNum();

    public void SetSignature(FuncSignature signature) => this.signature = signature;

    public IType? GetReturnType() => signature.ret_type.Get();

    public int GetTotalArgsNum() => signature.arg_types.Count;

    public int GetRequiredArgsNum() => GetTotalArgsNum() - GetDefaultArgsNum();

    /// <summary>
    /// Defaults are the trailing arguments: with 3 in total and 1 default, index 2 qualifies, while
    /// 1 and 3 do not.
    /// </summary>
    public bool HasDefaultArgAt(int i) => i < GetTotalArgsNum() && i >= GetRequiredArgsNum();

    public SymbolsStorage GetArgs()
    {
        var args = new SymbolsStorage(this);
        // A method's first member is the this argument, which the signature does not count. For
        // members this, a, b and a signature of 2 arguments, skip is 1 and end is 3, so a and b
        // are returned.
        int skip = scope is ClassSymbolScript ? 1 : 0;
        // Members can be fewer than the signature's arguments: FuncSymbol.Sync does not carry
        // them, so a function just read from a symbol section yields an empty result.
        int end = Math.Min(members.Count, skip + GetTotalArgsNum());
        for (int i = skip; i < end; ++i)
            args.Add(members[i]);
        return args;
    }

    public override string ToString()
    {
        var sb = new StringBuilder("func ");
        sb.Append(GetReturnType()?.GetName() ?? signature.ret_type.path).Append(' ').Append(name).Append('(');
        for (int i = 0; i < signature.arg_types.Count; ++i)
        {
            if (i > 0)
                sb.Append(',');
            sb.Append(signature.arg_types[i].path);
        }
        return sb.Append(')').ToString();
    }
}

/// <summary>A function implemented by the host.</summary>
public partial class FuncSymbolNative : FuncSymbol
{
    /// <summary>
    /// Called with the calling frame (arguments on its operand stack, last on top), the args-info word and
    /// the call status. Returns a coroutine to wait on, or null when finished.
    /// </summary>
    public delegate ICoroutine? Cb(VM.Frame frm, FuncArgsInfo args_info, ref Drox status);

    public Cb cb;
    public int def_args_num;

    public FuncSymbolNative(string name, Proxy<IType> ret_type, int def_args_num, Cb cb, params FuncArgSymbol[] args)
        : base(name, new FuncSignature(ret_type))
    {
        this.cb = cb;
        this.def_args_num = def_args_num;
        for (int i = 0; i < args.Length; ++i)
        {
            // Goes to the storage directly, because Define throws for host functions; the
            // signature gains the same argument to keep the two in step.
            members.Add(args[i]);
            signature.AddArg(args[i].type);
        }
    }

    public FuncSymbolNative(string name, Proxy<IType> ret_type, Cb cb, params FuncArgSymbol[] args)
        : this(name, ret_type, 0, cb, args)
    {
    }

    public override int GetDefaultArgsNum() => def_args_num;

    public override void Define(Symbol sym) => throw new Exception("Defining symbols here is not allowed");

    /// <summary>
    /// A host function has no class id and its Sync throws, so it cannot be written to a symbol
    /// section.
    /// </summary>
    public override uint ClassId() => throw new NotImplementedException();
}

/// <summary>A function compiled into a module.</summary>
public partial class FuncSymbolScript : FuncSymbol
{
    public const uint CLASS_ID = 13;

    /// <summary>The module that holds the code; bound when the machine prepares the module.</summary>
    public CompiledModule? _module;
    public string _module_name = "";
    /// <summary>
    /// Slots used by arguments and locals together; LocalScope raises it as the body defines
    /// variables.
    /// </summary>
    public int local_vars_num;
    public LocalScope? current_scope;
    public int default_args_num;
    public int ip_addr;

    public FuncSymbolScript() : base("", new FuncSignature())
    {
    }

    public FuncSymbolScript(string name, FuncSignature signature) : base(name, signature)
    {
    }

    public override uint ClassId() => CLASS_ID;

    public override int GetDefaultArgsNum() => default_args_num;

    public override void Define(Symbol sym)
    {
        if (sym is not FuncArgSymbol)
            throw new Exception("Only func arguments allowed, got: " + sym.GetType().Name);
        // LocalScope.Enter starts the body's numbering at this count, so arguments must be defined
        // before the outermost block is entered.
        ++local_vars_num;
        members.Add(sym);
    }

    /// <summary>
    /// Must run before other arguments are defined, since GetArgs drops member 0 of a method. The
    /// signature is left alone, so argument counts exclude this.
    /// </summary>
    public void ReserveThisArgument(ClassSymbolScript class_scope)
    {
        Define(new FuncArgSymbol("this", new Proxy<IType>(class_scope), false));
    }
}

/// <summary>Stands, inside the importing module, for a function of another module.</summary>
public partial class FuncSymbolScriptImported : FuncSymbolScript
{
    public new const uint CLASS_ID = 22;

    public string _path_prefix = "";

    /// <summary>
    /// Prefix a.b and name f give a.b.f.
    /// </summary>
    public string _full_path => string.IsNullOrEmpty(_path_prefix) ? name : _path_prefix + "." + name;

    /// <summary>
    /// The inherited override returns the base constant 13, with which SymbolFactory would remake a
    /// plain script function.
    /// </summary>
    public override uint ClassId() => CLASS_ID;
}

/// <summary>A virtual method of a class hierarchy, as a member of the class that declares it.</summary>
public abstract partial class FuncSymbolVirtual : FuncSymbol
{
    public int default_args_num;
    /// <summary>
    /// Parallel to owners: entry i is the override made by the class in owners[i], so both lists
    /// must change together.
    /// </summary>
    public readonly List<FuncSymbol> overrides = new();
    public readonly List<Proxy<ClassSymbol>> owners = new();

    protected FuncSymbolVirtual(string name, FuncSignature signature, int default_args_num) : base(name, signature)
    {
        this.default_args_num = default_args_num;
    }

    public void AddOverride(ClassSymbol owner, FuncSymbol fs)
    {
        if (!fs.signature.Equals(signature))
            throw new Exception("Incompatible func signature");
        owners.Add(new Proxy<ClassSymbol>(owner));
        overrides.Add(fs);
    }

    public FuncSymbol? FindOverride(ClassSymbol owner)
    {
        for (int i = 0; i < owners.Count; ++i)
        {
            var p = owners[i];
            // Matches the exact class: an override made by a base class is not found for a derived
            // owner.
            if (ReferenceEquals(p.Get(), owner))
                return overrides[i];
        }
        return null;
    }

    public override int GetDefaultArgsNum() => default_args_num;

    public override void Define(Symbol sym) => throw new NotImplementedException();
}

public class FuncSymbolVirtualNative : FuncSymbolVirtual
{
    public FuncSymbolVirtualNative(string name, Proxy<IType> ret_type, int default_args_num)
        : base(name, new FuncSignature(ret_type), default_args_num)
    {
    }

    public override uint ClassId() => throw new NotImplementedException();
}

public partial class FuncSymbolVirtualScript : FuncSymbolVirtual
{
    public const uint CLASS_ID = 19;

    public FuncSymbolVirtualScript() : base("", new FuncSignature(), 0)
    {
    }

    public FuncSymbolVirtualScript(string name, FuncSignature signature, int default_args_num)
        : base(name, signature, default_args_num)
    {
    }

    public override uint ClassId() => CLASS_ID;
}
