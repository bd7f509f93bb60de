/*
 * Holds references to types and other named things that are looked up by path when first needed.
 * Get asks the resolver and stores the result in the struct itself, so the cache lasts only when
 * Get runs on the stored proxy and not on a copy. TypeSet therefore reaches its list slots by
 * reference, and uses Equals to turn duplicates away.
 */
using System.Runtime.InteropServices;

namespace drosk;

/// <summary>
/// A lazy reference to a named thing: a path resolved on first use (so a binding may name a type that is
/// registered later), or a known target. Each copy caches on its own.
/// </summary>
public partial struct Proxy<T> : IEquatable<Proxy<T>> where T : class, INamed
{
    public T? named;
    public INamedResolver? resolver;
    public string? path;

    /// <summary>
    /// A null path is accepted and gives an empty proxy, while an empty string throws.
    /// </summary>
    public Proxy(INamedResolver? resolver, string? path)
    {
        if (path != null)
        {
            if (path.Length == 0)
                throw new Exception("Type path is empty");
            if (Types.IsCompoundType(path))
                throw new Exception("Type spec contains illegal characters: '" + path + "'");
        }
        named = null;
        this.resolver = resolver;
        this.path = path;
    }

    public Proxy(T? named)
    {
        this.named = named;
        resolver = null;
        // For a symbol this is the dotted path, such as A.B for B inside namespace A.
        path = named is Symbol s ? ScopeExtensions.GetFullPath(s) : named?.GetName();
    }

    public readonly bool IsEmpty => string.IsNullOrEmpty(path) && named == null;

    public T? Get()
    {
        if (named != null)
            return named;
        if (string.IsNullOrEmpty(path) || resolver == null)
            return null;
        // A miss is not stored, so the next call asks again. A result that is no T makes the cast
        // below throw.
        var r = resolver.ResolveNamedByPath(path);
        if (r == null)
            return null;
        named = (T)r;
        return named;
    }

    public bool Equals(Proxy<T> o)
    {
        // The same resolver and path settle it without a lookup; past the next test, a side still
        // unresolved is looked up.
        if (ReferenceEquals(resolver, o.resolver) && string.Equals(path, o.path, StringComparison.Ordinal))
            return true;
        if (named != null && o.named != null)
            return named.Equals(o.named);
        var a = Get();
        var b = o.Get();
        if (a != null)
            return a.Equals(b);
        return b == null;
    }

    public override bool Equals(object? obj) => obj is Proxy<T> o && Equals(o);

    public override readonly int GetHashCode() => path == null ? 0 : StringComparer.Ordinal.GetHashCode(path);

    public override readonly string ToString() => path ?? "";
}

/// <summary>An ordered set of references holding no two equal ones.</summary>
public sealed partial class TypeSet<T> where T : class, INamed
{
    public readonly List<Proxy<T>> list = new();

    public int Count => list.Count;

    public T this[int index]
    {
        get
        {
            // Plain list indexing would return a copy and lose what Get caches.
            ref var p = ref CollectionsMarshal.AsSpan(list)[index];
            return p.Get() ?? throw new Exception("Type not found: " + p.path);
        }
    }

    public bool Add(T t) => Add(new Proxy<T>(t));

    public bool Add(Proxy<T> tp)
    {
        var span = CollectionsMarshal.AsSpan(list);
        for (int i = 0; i < span.Length; ++i)
            if (span[i].Equals(tp))
                return false;
        // The span is not used past this point, as adding may move the list to a new array.
        list.Add(tp);
        return true;
    }

    public void Clear() => list.Clear();
}
