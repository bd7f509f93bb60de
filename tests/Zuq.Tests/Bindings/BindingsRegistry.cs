using drosk;

namespace Zuq.Tests.Bindings;

/// <summary>A registry with the game's bindings, and ways to read back what they declared.</summary>
internal static class BindingsRegistry
{
    public const int BuiltInNatives = 8;

    /// <summary>A fresh registry with the bindings registered (which also sets <see cref="DROSK_Types"/>).</summary>
    public static Types Registered()
    {
        var types = new Types();
        DROSK_AutoBindings.Register(types);
        return types;
    }

    public static string FullName(Symbol sym) => sym.GetFullPath();

    /// <summary>"name(arg:type,...) result" with the types as the references name them; a global by its full name.</summary>
    public static string Sig(FuncSymbol f) => Sig(f, f.scope is ClassSymbol ? f.name : FullName(f));

    public static string Sig(FuncSymbol f, string name)
    {
        var args = new List<string>();
        for (int i = 0; i < f.members.Count; ++i)
        {
            var a = (FuncArgSymbol)f.members[i];
            args.Add(a.name + ":" + a.type.path);
        }
        return name + "(" + string.Join(",", args) + ") " + f.signature.ret_type.path;
    }

    /// <summary>Every symbol the bindings added to the namespace tree, in definition order (nested namespaces after their parent's).</summary>
    public static List<Symbol> Declared(Types types)
    {
        var builtIn = new HashSet<string>();
        Walk(new Types().ns, s => builtIn.Add(FullName(s)));
        var all = new List<Symbol>();
        Walk(types.ns, s =>
        {
            if (!builtIn.Contains(FullName(s)))
                all.Add(s);
        });
        return all;
    }

    static void Walk(Namespace ns, Action<Symbol> visit)
    {
        for (int i = 0; i < ns.members.Count; ++i)
        {
            var s = ns.members[i];
            if (s is Namespace child)
                Walk(child, visit);
            else
                visit(s);
        }
    }

    public static IEnumerable<ClassSymbolNative> Classes(Types types) => Declared(types).OfType<ClassSymbolNative>();

    /// <summary>A member the class defines itself (inherited ones keep the scope of the class that defined them).</summary>
    public static bool IsOwn(ClassSymbol cl, Symbol member) => ReferenceEquals(member.scope, cl);

    /// <summary>
    /// Every delegate the bindings handed the registry, with the symbol it serves and its name: the natives
    /// by global index, then per class its creator and its own members' callbacks, getters and setters.
    /// </summary>
    public static List<(string Name, Delegate? Callback, Symbol Owner)> Callbacks(Types types)
    {
        var all = new List<(string, Delegate?, Symbol)>();
        for (int i = BuiltInNatives; i < types.gindex.Count; ++i)
        {
            var f = (FuncSymbolNative)types.gindex[i];
            all.Add((FullName(f), f.cb, f));
        }
        foreach (var cl in Classes(types))
        {
            all.Add((FullName(cl), cl.creator, cl));
            for (int i = 0; i < cl.members.Count; ++i)
            {
                var m = cl.members[i];
                if (!IsOwn(cl, m))
                    continue;
                string name = FullName(cl) + "." + m.name;
                if (m is FuncSymbolNative f)
                    all.Add((name, f.cb, f));
                else if (m is FieldSymbol fld)
                {
                    all.Add((name, fld.getter, fld));
                    if (fld.setter != null)
                        all.Add((name, fld.setter, fld));
                }
            }
        }
        return all;
    }
}
