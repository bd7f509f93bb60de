/*
 * Looks up symbols through chains of scopes, builds their dotted names and makes type proxies for
 * bindings. ResolveSymbolByPath finds the first name with ResolveWithFallback and then descends
 * strictly, while GetFullPath climbs the other way. ForAllSymbols and DumpMembers walk down
 * through GetSymbolsIndex, which for a namespace includes linked members. The T family turns a
 * TypeArg into a Proxy<IType>, and the compound forms wrap such proxies in a new type object
 * without resolving them.
 */
using System.Text;

namespace drosk;

public static class ScopeExtensions
{
    /// <summary>A type given by name or by reference, as bindings write it.</summary>
    public struct TypeArg
    {
        /// <summary>
        /// A constructor fills either name or tp and leaves the other null or empty, which is how T
        /// tells the two apart.
        /// </summary>
        public string? name;
        public Proxy<IType> tp;

        public TypeArg(string name)
        {
            this.name = name;
            tp = default;
        }

        public TypeArg(Proxy<IType> tp)
        {
            name = null;
            this.tp = tp;
        }

        public static implicit operator TypeArg(string name) => new(name);
        public static implicit operator TypeArg(Proxy<IType> tp) => new(tp);
        public static implicit operator TypeArg(BuiltInSymbolType t) => new(new Proxy<IType>(t));
    }

    public static Symbol? ResolveWithFallback(this IScope? scope, string name)
    {
        // The innermost scope holding the name wins; the walk ends with null once a fallback scope
        // is null.
        while (scope != null)
        {
            var s = scope.Resolve(name);
            if (s != null)
                return s;
            scope = scope.GetFallbackScope();
        }
        return null;
    }

    public static Symbol? ResolveSymbolByPath(this IScope scope, string? path)
    {
        if (path == null)
            return null;
        int dot = path.IndexOf('.');
        // Only the first part may come from an outer scope. For a.b.c, a is found with fallback, b
        // only inside a, and c only inside b. A missing part gives null, and so does a part that
        // is no scope but has more path after it.
        var cur = ResolveWithFallback(scope, dot < 0 ? path : path.Substring(0, dot));
        while (dot >= 0 && cur != null)
        {
            if (cur is not IScope sc)
                return null;
            int start = dot + 1;
            dot = path.IndexOf('.', start);
            cur = sc.Resolve(dot < 0 ? path.Substring(start) : path.Substring(start, dot - start));
        }
        return cur;
    }

    public static T? Resolve<T>(this IScope scope, string name) where T : class => scope.Resolve(name) as T;

    public static string GetFullPath(this Symbol sym) => GetFullPath(sym.scope, sym.name);

    public static string GetFullPath(IScope? scope, string name)
    {
        // A name with a dot counts as a full path already and is returned unchanged, as is null.
        if (name == null || name.Contains('.'))
            return name!;
        var result = name;
        while (scope != null)
        {
            if (scope is Namespace ns)
            {
                // An unnamed namespace ends the path: x in class B in namespace A under such a
                // root becomes A.B.x.
                if (ns.name.Length == 0)
                    break;
                result = ns.name + "." + result;
                scope = ns.scope;
            }
            else if (scope is ClassSymbol cs)
            {
                result = cs.name + "." + result;
                scope = cs.scope;
            }
            else if (scope is InterfaceSymbol isym)
            {
                result = isym.name + "." + result;
                scope = isym.scope;
            }
            else
            {
                // Other scopes, such as a script function, add no part to the path.
                scope = scope.GetFallbackScope();
            }
        }
        return result;
    }

    public static IScope GetRootScope(this IScope scope)
    {
        while (true)
        {
            var fb = scope.GetFallbackScope();
            if (fb == null)
                return scope;
            scope = fb;
        }
    }

    public static FuncSymbolScript? FindEnclosingFuncSymbol(this IScope? scope)
    {
        // The starting scope counts too; null comes back when no scope on the way out is a script
        // function.
        while (scope != null)
        {
            if (scope is FuncSymbolScript fs)
                return fs;
            scope = scope.GetFallbackScope();
        }
        return null;
    }

    public static void ForAllSymbols(this IScope scope, Action<Symbol> cb)
    {
        if (scope is not ISymbolsIndexable indexable)
            return;
        // A namespace builds a new list for this call, so cb may add members to it without
        // disturbing the loop.
        var members = indexable.GetSymbolsIndex();
        for (int i = 0; i < members.Count; ++i)
        {
            var m = members[i];
            // A parent is reported before its members; the scope the walk started from is not
            // reported.
            cb(m);
            if (m is IScope s)
                ForAllSymbols(s, cb);
        }
    }

    public static string DumpMembers(this IScope scope, int level = 0)
    {
        var sb = new StringBuilder();
        sb.Append(' ', level);
        if (scope is INamed named)
            sb.Append(named.GetName()).Append(" : ");
        sb.Append(scope.GetType().Name);
        // A function puts its members on one line, as in (a : t, b : t). Other scopes use braces
        // and start each member on a new line, one space deeper.
        bool is_func = scope is FuncSymbol;
        sb.Append(is_func ? "(" : " {\n");
        if (scope is ISymbolsIndexable indexable)
        {
            var members = indexable.GetSymbolsIndex();
            for (int i = 0; i < members.Count; ++i)
            {
                var m = members[i];
                if (is_func)
                {
                    sb.Append(m.name).Append(" : ").Append((m as ITyped)?.GetIType()?.GetName());
                    if (i < members.Count - 1)
                        sb.Append(", ");
                }
                else if (m is IScope ms)
                {
                    // A nested dump ends without a line break, so the caller adds it.
                    sb.Append(DumpMembers(ms, level + 1)).Append('\n');
                }
                else if (m is ITyped typed)
                {
                    sb.Append(' ', level + 1).Append(m.name).Append(" : ").Append(typed.GetIType()?.GetName())
                        .Append('(').Append(m.GetType().Name).Append(")\n");
                }
                else
                {
                    sb.Append(' ', level + 1).Append(m.name).Append(" : ").Append(m.GetType().Name).Append('\n');
                }
            }
        }
        if (is_func)
            sb.Append(')');
        else
            sb.Append(' ', level).Append('}');
        return sb.ToString();
    }

    /// <summary>
    /// The form of the path is checked at once, but the name is looked up only on Get.
    /// </summary>
    public static Proxy<IType> T(this INamedResolver self, string name) => new(self, name);

    public static Proxy<IType> T(this INamedResolver self, IType t) => new(t);

    /// <summary>
    /// An empty tp means that the type was given by name.
    /// </summary>
    public static Proxy<IType> T(this INamedResolver self, TypeArg tn) => tn.tp.IsEmpty ? T(self, tn.name!) : tn.tp;

    public static Proxy<IType> TRef(this INamedResolver self, TypeArg tn) => new(new RefType(T(self, tn)));

    /// <summary>
    /// For an item path of int the new array type is named []int, and the proxy takes that as its
    /// path.
    /// </summary>
    public static Proxy<IType> TArr(this INamedResolver self, TypeArg tn) => new(new GenericArrayTypeSymbol(T(self, tn)));

    public static Proxy<IType> TMap(this INamedResolver self, TypeArg kt, TypeArg vt) =>
        new(new GenericMapTypeSymbol(T(self, kt), T(self, vt)));

    public static Proxy<IType> TFunc(this INamedResolver self, TypeArg ret_type, params TypeArg[] arg_types)
    {
        var sig = new FuncSignature(T(self, ret_type));
        for (int i = 0; i < arg_types.Length; ++i)
            sig.AddArg(T(self, arg_types[i]));
        return new(sig);
    }

    /// <summary>
    /// Makes a tuple in argument order. A call with a single TypeArg binds to the overload without
    /// params, so it yields the plain type and no tuple of one.
    /// </summary>
    public static Proxy<IType> T(this INamedResolver self, TypeArg tn, params TypeArg[] types)
    {
        var tuple = new TupleType();
        tuple.Add(T(self, tn));
        for (int i = 0; i < types.Length; ++i)
            tuple.Add(T(self, types[i]));
        return new(tuple);
    }
}
