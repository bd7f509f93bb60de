/*
 * Gives nested named scopes whose lookups also reach into linked namespaces. Resolve searches the
 * own members first, then those of the direct links in list order; Define and Nest ask it before
 * they add anything. Link goes through TryLink, which pairs namespaces of the same name level by
 * level, and Unlink follows the same names to take the links out again. GetSymbolsIndex uses the
 * Iterator to flatten own and linked members into one list.
 */
namespace drosk;

/// <summary>
/// A named scope. Links make the members of other namespaces visible here without copying them: a module's
/// root namespace links the registry's root, so module symbols hide registry symbols of the same name.
/// </summary>
public sealed partial class Namespace : Symbol, IScope, ISymbolsIndexable
{
    public const uint CLASS_ID = 20;

    public string module_name;
    public readonly SymbolsStorage members;
    public readonly List<Namespace> links = new();
    public Named2Index? gindex;

    public struct Iterator
    {
        public Namespace owner;
        public int c;
        public Namespace? current;

        public Iterator(Namespace owner)
        {
            this.owner = owner;
            c = -1;
            current = null;
        }

        /// <summary>
        /// c is the step number: 0 yields the owner, a higher c yields links[c - 1]. With two
        /// links, steps 0, 1 and 2 succeed and step 3 returns false with current null.
        /// </summary>
        public bool Next()
        {
            ++c;
            if (c == 0)
            {
                current = owner;
                return true;
            }
            if (c - 1 < owner.links.Count)
            {
                current = owner.links[c - 1];
                return true;
            }
            current = null;
            return false;
        }
    }

    public struct LinkConflict
    {
        public Symbol? local;
        public Symbol? other;

        /// <summary>
        /// A default value means no conflict; TryLink returns it for a new link and for one that is
        /// already there.
        /// </summary>
        public readonly bool Ok => local == null && other == null;
    }

    public Namespace(string name) : this(null, name, "")
    {
    }

    public Namespace(Named2Index? gindex, string name, string module_name) : base(name)
    {
        this.gindex = gindex;
        this.module_name = module_name ?? "";
        members = new SymbolsStorage(this);
    }

    public Namespace(Named2Index? gindex) : this(gindex, "", "")
    {
    }

    public override uint ClassId() => CLASS_ID;

    public Iterator GetIterator() => new(this);

    public Symbol? Resolve(string name)
    {
        var s = members.Find(name);
        if (s != null)
            return s;
        // What the links link in turn is not searched, and the earliest link holding the name
        // wins.
        for (int i = 0; i < links.Count; ++i)
        {
            s = links[i].members.Find(name);
            if (s != null)
                return s;
        }
        return null;
    }

    public void Define(Symbol sym)
    {
        // Going through Resolve also refuses a name held by a direct link; members.Add would check
        // the own list alone.
        if (Resolve(sym.name) != null)
            throw new SymbolError(sym, "already defined symbol '" + sym.name + "'");
        // Must come before members.Add, which gives an IScopeIndexed symbol still at -1 its list
        // position instead of a global index.
        if (sym is FuncSymbolNative fsn && fsn.scope_idx == -1 && gindex != null)
            fsn.scope_idx = gindex.Add(fsn);
        members.Add(sym);
    }

    public Namespace Nest(string name)
    {
        // The namespace found may belong to a link; it is then returned as it is and no local one
        // is made.
        var s = Resolve(name);
        if (s is Namespace ns)
            return ns;
        if (s != null)
            throw new SymbolError(s, "already defined symbol '" + s.name + "'");
        ns = new Namespace(gindex, name, module_name);
        Define(ns);
        return ns;
    }

    public LinkConflict TryLink(Namespace other)
    {
        if (links.Contains(other))
            return default;
        var om = other.members;
        for (int i = 0; i < om.Count; ++i)
        {
            var item = om[i];
            var found = Resolve(item.name);
            if (item is not Namespace item_ns)
            {
                if (found != null)
                    return new LinkConflict { local = found, other = item };
                continue;
            }
            if (found == null)
            {
                // An own child that links to item_ns lets later definitions land here and leaves
                // the other namespace unchanged.
                var child = new Namespace(gindex, item.name, module_name);
                child.links.Add(item_ns);
                members.Add(child);
            }
            else if (found is Namespace found_ns)
            {
                var c = found_ns.TryLink(item_ns);
                if (!c.Ok)
                    return c;
            }
            else
            {
                return new LinkConflict { local = found, other = item };
            }
        }
        links.Add(other);
        return default;
    }

    public void Link(Namespace other)
    {
        var c = TryLink(other);
        if (!c.Ok)
            throw new SymbolError(c.local, "already defined symbol '" + c.local!.name + "'");
    }

    public void Unlink(Namespace other)
    {
        var om = other.members;
        for (int i = 0; i < om.Count; ++i)
        {
            if (om[i] is not Namespace other_child)
                continue;
            if (members.Find(other_child.name) is not Namespace own)
                continue;
            own.Unlink(other_child);
            // Drops a child left without members, but only if it belongs here: a clone shares
            // members whose scope is still the namespace they came from. The loop runs over the
            // other list, so the removal shifts no index it uses.
            if (ReferenceEquals(own.scope, this) && own.members.Count == 0)
                members.RemoveAt(members.IndexOf(own));
        }
        links.Remove(other);
    }

    public void UnlinkAll()
    {
        for (int i = 0; i < members.Count; ++i)
            if (members[i] is Namespace ns)
                ns.UnlinkAll();
        links.Clear();
    }

    public Namespace Clone()
    {
        var c = new Namespace(gindex, name, module_name);
        // The member symbols are shared and keep their scope, since Add sets only a null one; the
        // links are cloned recursively.
        for (int i = 0; i < members.Count; ++i)
            c.members.Add(members[i]);
        for (int i = 0; i < links.Count; ++i)
            c.links.Add(links[i].Clone());
        return c;
    }

    public IScope? GetFallbackScope() => scope;

    public INamed? ResolveNamedByPath(string path) => ScopeExtensions.ResolveSymbolByPath(this, path);

    public ISymbolsIndex GetSymbolsIndex()
    {
        var all = new SymbolsStorage(this);
        var it = GetIterator();
        while (it.Next())
        {
            var ms = it.current!.members;
            for (int i = 0; i < ms.Count; ++i)
            {
                var m = ms[i];
                // The first namespace of a name stands for later ones; any other repeated name
                // makes Add throw SymbolError.
                if (m is Namespace && all.Contains(m.name))
                    continue;
                all.Add(m);
            }
        }
        return all;
    }
}
