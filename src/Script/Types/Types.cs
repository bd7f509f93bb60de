/*
 * Holds the shared built-in type objects, the registry that names are resolved in, and the checks
 * on how types relate. A new registry creates its index and namespace, defines the built-in types
 * and natives, then lets std add the console output functions. Each native is a lambda that pops
 * its arguments and pushes its result; it returns a coroutine when the script has to wait, or null
 * when it is done. The type objects are static, so separate registries share them.
 */
namespace drosk;

/// <summary>
/// The registry of every name a compiled module can refer to: built-in types and natives, the standard
/// library and the host's bindings. Natives get global indices in the order they are defined.
/// </summary>
public sealed class Types : INamedResolver
{
    /// <summary>
    /// IsBinOpCompatible and IsNumeric test for these very objects, so a second instance of the
    /// same class would fail them.
    /// </summary>
    public static readonly BoolSymbol Bool = new();
    public static readonly StringSymbol String = new();
    public static readonly IntSymbol Int = new();
    public static readonly FloatSymbol Float = new();
    public static readonly VoidSymbol Void = new();
    public static readonly AnySymbol Any = new();
    public static readonly NullSymbol Null = new();
    /// <summary>
    /// Must stay below String: static initialisers run in textual order, and MakeClassType wraps
    /// String while it runs. Placed above, it would wrap null.
    /// </summary>
    public static readonly ClassSymbolNative ClassType = MakeClassType();

    public readonly Namespace ns;
    public readonly Named2Index gindex;

    /// <summary>
    /// The index must exist before the namespace that receives it. Built-ins come before std, so a
    /// native added to InitBuiltins shifts the global index of those defined after it.
    /// </summary>
    public Types()
    {
        gindex = new Named2Index();
        ns = new Namespace(gindex, "", "");
        InitBuiltins();
        std.Init(this);
    }

    /// <summary>
    /// Adopts a ready index and namespace and defines nothing. Clone depends on this, as the copied
    /// namespace already has the built-ins.
    /// </summary>
    public Types(Named2Index gindex, Namespace ns)
    {
        this.gindex = gindex;
        this.ns = ns;
    }

    public Types Clone() => new(gindex.Clone(), ns.Clone());

    public INamed? ResolveNamedByPath(string path) => ns.ResolveNamedByPath(path);

    /// <summary>True for names that cannot be referenced by path, such as those of arrays, maps and signatures.</summary>
    public static bool IsCompoundType(string name)
    {
        // "std.io" passes and gives false, while "[int]string" gives true at its first character.
        // An empty name never enters the loop and gives false.
        for (int i = 0; i < name.Length; ++i)
        {
            char c = name[i];
            if (!char.IsLetterOrDigit(c) && c != '_' && c != '.')
                return true;
        }
        return false;
    }

    /// <summary>
    /// Holds when a equals b, or when every type related to b is also related to a. If a's set is
    /// {Child, Base} and b's is {Base}, a is b but b is not a. A null on either side gives false,
    /// even when both are null.
    /// </summary>
    public static bool Is(IType? a, IType? b)
    {
        if (a == null || b == null)
            return false;
        if (a.Equals(b))
            return true;
        if (a is not IInstanceType ia || b is not IInstanceType ib)
            return false;
        var sa = ia.GetAllRelatedTypesSet();
        foreach (var t in ib.GetAllRelatedTypesSet())
            if (!sa.Contains(t))
                return false;
        return true;
    }

    /// <summary>
    /// Accepts an up-cast or a down-cast; two siblings with the sets {A, Base} and {B, Base} fail
    /// both ways.
    /// </summary>
    public static bool IsInSameHierarchy(IType? a, IType? b) => Is(a, b) || Is(b, a);

    public static bool IsBinOpCompatible(IType? type) =>
        ReferenceEquals(type, Bool) || ReferenceEquals(type, String) || ReferenceEquals(type, Int) || ReferenceEquals(type, Float);

    public static bool IsNumeric(IType? type) => ReferenceEquals(type, Int) || ReferenceEquals(type, Float);

    internal static Proxy<IType> P(IType t) => new(t);

    static ClassSymbolNative MakeClassType()
    {
        // A Type value created by default has no payload, so reading its Name throws until a type
        // is put in it. The lambda reads ClassType only when called, by which time the field has
        // been set.
        var cl = new ClassSymbolNative("Type", null, (VM.Frame frm, ref Val data, IType type) => data.SetObj(null, ClassType));
        cl.Define(new FieldSymbol("Name", P(String), (VM.Frame frm, Val v, ref Val res, FieldSymbol fld) =>
        {
            var t = v._obj as INamed ?? throw new NullReferenceException("Type value carries no type");
            res.SetStr(t.GetName());
        }));
        return cl;
    }

    void InitBuiltins()
    {
        ns.Define(Int);
        ns.Define(Float);
        ns.Define(Bool);
        ns.Define(String);
        ns.Define(Void);
        ns.Define(Any);
        ns.Define(ClassType);

        // Returns one shared coroutine object, whereas yield below takes one from the pool for
        // each call.
        ns.Define(new FuncSymbolNative("suspend", P(Void),
            (VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => CoroutineSuspend.Instance));

        ns.Define(new FuncSymbolNative("yield", P(Void),
            (VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => CoroutinePool.New<CoroutineYield>(frm.vm)));

        // Failure is signalled through status, not by an exception, and there is no coroutine to
        // run.
        ns.Define(new FuncSymbolNative("fail", P(Void),
            (VM.Frame frm, FuncArgsInfo args_info, ref Drox status) =>
            {
                status = Drox.FAILURE;
                return null;
            }));

        // The function value is released only after Start has used its payload. The pushed fiber
        // id is the number that stop expects.
        ns.Define(new FuncSymbolNative("start", P(Int),
            (VM.Frame frm, FuncArgsInfo args_info, ref Drox status) =>
            {
                var fn = frm.stack.Pop();
                var fb = frm.vm.Start((VM.FuncPtr)fn._obj!, frm);
                fn.Release();
                frm.stack.Push(Val.NewNum(frm.vm, fb.id));
                return null;
            },
            new FuncArgSymbol("p", new Proxy<IType>(new FuncSignature(P(Void))))));

        ns.Define(new FuncSymbolNative("stop", P(Void),
            (VM.Frame frm, FuncArgsInfo args_info, ref Drox status) =>
            {
                // The value is already released when its number is read, so the id is copied into
                // a local before Stop can cause the object to be reused.
                var fid = (int)frm.stack.PopRelease()._num;
                frm.vm.Stop(fid);
                return null;
            },
            new FuncArgSymbol("fid", P(Int))));

        ns.Define(new FuncSymbolNative("type", P(ClassType),
            (VM.Frame frm, FuncArgsInfo args_info, ref Drox status) =>
            {
                var o = frm.stack.Pop();
                // The type object becomes the payload of the new value, where the Name field finds
                // it. It is read before o is released, because a released value may be recycled.
                frm.stack.Push(Val.NewObj(frm.vm, o.type, ClassType));
                o.Release();
                return null;
            },
            new FuncArgSymbol("o", P(Any))));
    }
}

/// <summary>The standard library: text output.</summary>
#pragma warning disable CS8981 // the library's own name, as scripts see it
public static class std
#pragma warning restore CS8981
{
    public static void Init(Types types)
    {
        // Nesting places the functions under std.io, so the namespace must already be set when
        // Init is called.
        var io = types.ns.Nest("std").Nest("io");
        io.Define(new FuncSymbolNative("Write", Types.P(Types.Void),
            (VM.Frame frm, FuncArgsInfo args_info, ref Drox status) =>
            {
                // The text is read in the same expression as the pop, before anything else can
                // take the released value from the pool.
                Console.Out.Write(frm.stack.PopRelease().str);
                return null;
            },
            new FuncArgSymbol("s", Types.P(Types.String))));
        io.Define(new FuncSymbolNative("WriteLine", Types.P(Types.Void),
            (VM.Frame frm, FuncArgsInfo args_info, ref Drox status) =>
            {
                Console.Out.WriteLine(frm.stack.PopRelease().str);
                return null;
            },
            new FuncArgSymbol("s", Types.P(Types.String))));
    }
}
