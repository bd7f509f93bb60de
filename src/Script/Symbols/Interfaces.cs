namespace drosk;

public interface INamed
{
    string GetName();
}

/// <summary>Marks everything that can be the type of a value.</summary>
public interface IType : INamed
{
}

public interface INamedResolver
{
    INamed? ResolveNamedByPath(string path);
}

public interface IScope : INamedResolver
{
    Symbol? Resolve(string name);
    void Define(Symbol sym);
    IScope? GetFallbackScope();
}

public interface ISymbolsIndex
{
    int Count { get; }
    Symbol this[int index] { get; }
}

public interface ISymbolsIndexable
{
    ISymbolsIndex GetSymbolsIndex();
}

public interface ISymbolsStorageAccess : ISymbolsIndexable
{
    SymbolsStorage GetSymbolsStorage();
}

public interface IScopeIndexed
{
    int scope_idx { get; set; }
}

public interface ITyped
{
    IType? GetIType();
}

/// <summary>Marks the types made on the fly (arrays, maps, tuples, references, signatures).</summary>
public interface IEphemeral : INamed
{
}
