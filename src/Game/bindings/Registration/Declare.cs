namespace drosk;

/// <summary>
/// The declaration steps every registration class takes, one line per symbol: enums with their items,
/// native classes with fields, methods and operators, functions, and the six kinds of component accessor.
/// Types are lazy references by name (resolved on first use), except the built-in void and bool results of
/// the accessors' ensure, delete and exists, and a class's super class, which is resolved at once.
/// </summary>
internal static class Declare
{
    /// <summary>The type of the entity argument of every component accessor. No symbol has this name: the
    /// reference never resolves, and nothing needs it to.</summary>
    public const string AccessorEntity = "Entity";

    public static FuncArgSymbol A(this Types types, string name, string type) => new(name, types.T(type), false);

    public static FuncArgSymbol A(string name, Proxy<IType> type) => new(name, type, false);

    /// <summary>An enum of the root namespace: defined first, then its items in order.</summary>
    public static void Enum(this Types types, string name, params (string name, int value)[] items)
    {
        var e = new EnumSymbol(name);
        types.ns.Define(e);
        foreach (var (item, value) in items)
            e.Define(new EnumItemSymbol(item, value));
    }

    /// <summary>A function without default arguments, into the root namespace.</summary>
    public static void Func(this Types types, string name, string ret, FuncSymbolNative.Cb cb, params FuncArgSymbol[] args) =>
        types.ns.Define(new FuncSymbolNative(name, types.T(ret), 0, cb, args));

    /// <summary>A function whose last <paramref name="defaults"/> arguments a call may leave out.</summary>
    public static void Func(this Types types, string name, Proxy<IType> ret, int defaults, FuncSymbolNative.Cb cb, params FuncArgSymbol[] args) =>
        types.ns.Define(new FuncSymbolNative(name, ret, defaults, cb, args));

    /// <summary>A function of the namespace ecs.filters, both namespaces got (and made the first time) anew.</summary>
    public static void Filter(this Types types, string name, Proxy<IType> ret, FuncSymbolNative.Cb cb, params FuncArgSymbol[] args) =>
        types.ns.Nest("ecs").Nest("filters").Define(new FuncSymbolNative(name, ret, 0, cb, args));

    /// <summary>Field accessor C_m (e, v): the value is the one default argument.</summary>
    public static void Member(this Types types, string name, string type, FuncSymbolNative.Cb cb) =>
        types.ns.Define(new FuncSymbolNative(name, types.T(type), 1, cb, types.A("e", AccessorEntity), types.A("v", type)));

    /// <summary>Read-only accessor C_m (e).</summary>
    public static void ReadOnly(this Types types, string name, string type, FuncSymbolNative.Cb cb) =>
        types.ns.Define(new FuncSymbolNative(name, types.T(type), cb, types.A("e", AccessorEntity)));

    /// <summary>C_Ensure (__self): get-or-add.</summary>
    public static void Ensure(this Types types, string name, FuncSymbolNative.Cb cb) => SelfOnly(types, name, Types.Void, cb);

    /// <summary>C_Del (__self).</summary>
    public static void Del(this Types types, string name, FuncSymbolNative.Cb cb) => SelfOnly(types, name, Types.Void, cb);

    /// <summary>C_Exists (__self).</summary>
    public static void Exists(this Types types, string name, FuncSymbolNative.Cb cb) => SelfOnly(types, name, Types.Bool, cb);

    static void SelfOnly(Types types, string name, BuiltInSymbolType ret, FuncSymbolNative.Cb cb) =>
        types.ns.Define(new FuncSymbolNative(name, types.T((IType)ret), cb, types.A("__self", AccessorEntity)));

    /// <summary>Component method C_M (__self, its own arguments).</summary>
    public static void Method(this Types types, string name, Proxy<IType> ret, FuncSymbolNative.Cb cb, params FuncArgSymbol[] args)
    {
        var all = new FuncArgSymbol[args.Length + 1];
        all[0] = types.A("__self", AccessorEntity);
        args.CopyTo(all, 1);
        types.ns.Define(new FuncSymbolNative(name, ret, 0, cb, all));
    }

    /// <summary>
    /// A native class, not yet defined into its namespace (that comes after its members). The super class is
    /// resolved now and must be a class; a name that resolves to nothing gives a class without one.
    /// </summary>
    public static ClassSymbolNative Class(this Types types, string name, string? super_class, VM.ClassCreator creator)
    {
        var sc = super_class == null ? null : types.T(super_class).Get();
        return new ClassSymbolNative(name, sc == null ? null : (ClassSymbol)sc, creator, null);
    }

    public static void Field(this ClassSymbolNative cl, string name, Proxy<IType> type, FieldSymbol.FieldGetter getter, FieldSymbol.FieldSetter? setter) =>
        cl.Define(new FieldSymbol(name, type, getter, setter, null));

    /// <summary>A method; its arguments leave out the receiver.</summary>
    public static void Method(this ClassSymbolNative cl, string name, Proxy<IType> ret, FuncSymbolNative.Cb cb, params FuncArgSymbol[] args) =>
        cl.Define(new FuncSymbolNative(name, ret, 0, cb, args));

    /// <summary>A binary operator ("==", "+", "-", "*"), a member like a method.</summary>
    public static void Operator(this ClassSymbolNative cl, string op, Proxy<IType> ret, FuncSymbolNative.Cb cb, FuncArgSymbol arg) =>
        cl.OverloadBinaryOperator(new FuncSymbolNative(op, ret, 0, cb, arg));
}
