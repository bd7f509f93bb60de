/*
 * Tracks one block of a function body during compilation, checks its names and gives its variables
 * slot numbers. Blocks nest through fallback. Enter must come before Define, as it sets the first
 * free slot, and Exit passes the next free slot outwards, so a finished block's slots are not
 * reused.
 */
namespace drosk;

/// <summary>The scope of a block inside a function body while it is compiled; it numbers local slots.</summary>
public sealed class LocalScope : IScope, ISymbolsStorageAccess
{
    public readonly bool is_paral;
    public int next_idx;
    public readonly FuncSymbolScript func_owner;
    public readonly IScope fallback;
    public readonly SymbolsStorage members;

    public LocalScope(bool is_paral, IScope fallback)
    {
        this.is_paral = is_paral;
        this.fallback = fallback;
        func_owner = fallback.FindEnclosingFuncSymbol() ?? throw new Exception("No top func symbol found");
        members = new SymbolsStorage(this);
    }

    public void Enter()
    {
        next_idx = fallback is LocalScope outer ? outer.next_idx : func_owner.local_vars_num;
        func_owner.current_scope = this;
    }

    public void Exit()
    {
        if (fallback is LocalScope outer)
        {
            // With 2 arguments, an outer variable takes slot 2 and a nested one slot 3; after the
            // nested Exit the outer block goes on at 4.
            outer.next_idx = next_idx;
            func_owner.current_scope = outer;
        }
        else
        {
            func_owner.current_scope = null;
        }
    }

    public Symbol? Resolve(string name) => members.Find(name);

    public void Define(Symbol sym)
    {
        IScope? s = this;
        while (s != null)
        {
            if (s.Resolve(sym.name) != null)
                throw new SymbolError(sym, "already defined symbol '" + sym.name + "'");
            // The check ends with the function itself: locals may not hide each other or an
            // argument, but may hide names outside the function.
            if (ReferenceEquals(s, func_owner))
                break;
            s = s.GetFallbackScope();
        }
        // A symbol that already has an index keeps it and uses up no slot.
        if (sym is IScopeIndexed si && si.scope_idx == -1)
        {
            si.scope_idx = next_idx;
            if (func_owner.local_vars_num < next_idx + 1)
                func_owner.local_vars_num = next_idx + 1;
            ++next_idx;
        }
        members.Add(sym);
    }

    public IScope? GetFallbackScope() => fallback;

    public INamed? ResolveNamedByPath(string path) => this.ResolveSymbolByPath(path);

    public ISymbolsIndex GetSymbolsIndex() => members;

    public SymbolsStorage GetSymbolsStorage() => members;
}
