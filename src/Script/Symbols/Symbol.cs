using drosk.marshall;

namespace drosk;

/// <summary>Everything a program can name.</summary>
public abstract partial class Symbol : INamed, IMarshallableGeneric
{
    public string name;
    public IScope? scope;

    protected Symbol(string name)
    {
        this.name = name ?? "";
    }

    public override string ToString() => name;

    public virtual string GetName() => name;

    /// <summary>The class id under which the symbol is marshalled.</summary>
    public abstract uint ClassId();

    /// <summary>Reads or writes the symbol's fields; symbols that only the host declares are never marshalled.</summary>
    public virtual void Sync(SyncContext ctx) => throw new NotImplementedException();
}
