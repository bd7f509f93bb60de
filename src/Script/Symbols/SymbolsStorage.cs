/*
 * Keeps the symbols of a scope in the order they were added, and a separate global index of named
 * things. Add enforces unique names, claims symbols that have no scope yet and numbers those still
 * at -1; RemoveAt and Clear reset the scope of claimed symbols only. Because a first scope stays,
 * several storages can hold the same symbol, as Namespace.Clone and GetSymbolsIndex rely on.
 * Named2Index has no removing method, so an index it hands out keeps its meaning.
 */
namespace drosk;

/// <summary>The ordered member list of one scope. Lookups are linear scans by exact name.</summary>
public sealed partial class SymbolsStorage : ISymbolsIndex
{
    public readonly IScope scope;
    public readonly List<Symbol> list = new();

    public SymbolsStorage(IScope? scope)
    {
        this.scope = scope ?? throw new Exception("Scope is null");
    }

    public int Count => list.Count;

    public Symbol this[int index] => list[index];

    public Symbol? TryAt(int index) => index >= 0 && index < list.Count ? list[index] : null;

    public Symbol? Find(string name)
    {
        for (int i = 0; i < list.Count; ++i)
            if (string.Equals(list[i].name, name, StringComparison.Ordinal))
                return list[i];
        return null;
    }

    public bool Contains(string name) => Find(name) != null;

    public int IndexOf(Symbol s)
    {
        for (int i = 0; i < list.Count; ++i)
            if (ReferenceEquals(list[i], s))
                return i;
        return -1;
    }

    public int IndexOf(string name)
    {
        for (int i = 0; i < list.Count; ++i)
            if (string.Equals(list[i].name, name, StringComparison.Ordinal))
                return i;
        return -1;
    }

    public void Add(Symbol s)
    {
        if (Find(s.name) != null)
            throw new SymbolError(s, "already defined symbol '" + s.name + "'");
        s.scope ??= scope;
        // Runs before the append, so Count is the position about to be taken: 2 for the third
        // symbol. An index already set is kept.
        if (s is IScopeIndexed si && si.scope_idx == -1)
            si.scope_idx = list.Count;
        list.Add(s);
    }

    public void RemoveAt(int index)
    {
        var s = list[index];
        // A symbol that belongs to another scope and is merely shared here keeps that scope.
        if (ReferenceEquals(s.scope, scope))
            s.scope = null;
        list.RemoveAt(index);
    }

    public bool Replace(Symbol what, Symbol subst)
    {
        int i = IndexOf(what);
        if (i < 0)
            return false;
        // Only the slot changes; scope and scope_idx of both symbols stay as they are.
        list[i] = subst;
        return true;
    }

    public void Clear()
    {
        for (int i = 0; i < list.Count; ++i)
            if (ReferenceEquals(list[i].scope, scope))
                list[i].scope = null;
        list.Clear();
    }

    public void UnionWith(SymbolsStorage o)
    {
        // Add throws at the first name already present, with the symbols before it already taken
        // over.
        for (int i = 0; i < o.list.Count; ++i)
            Add(o.list[i]);
    }
}

/// <summary>An append-only index of named things; an entry's position is its global index.</summary>
public sealed class Named2Index
{
    public readonly List<INamed> index = new();

    public int Count => index.Count;

    public INamed this[int i] => index[i];

    public int Add(INamed sym)
    {
        // An equal entry is reused, so adding a thing again returns its old index and the list
        // does not grow.
        int i = IndexOf(sym);
        if (i >= 0)
            return i;
        index.Add(sym);
        return index.Count - 1;
    }

    public int IndexOf(INamed s)
    {
        for (int i = 0; i < index.Count; ++i)
            if (index[i].Equals(s))
                return i;
        return -1;
    }

    public Named2Index Clone()
    {
        // Entries keep their indices in the copy; later additions to one do not show in the other.
        var c = new Named2Index();
        c.index.AddRange(index);
        return c;
    }
}
