namespace Pyrel;

/// <summary>A record that Pyrel reads and writes by position, one array item per field.</summary>
public interface IMetaStruct
{
    /// <summary>28-bit id of the record's class.</summary>
    uint CLASS_ID();

    /// <summary>Items of the record's array, inherited fields included.</summary>
    int getFieldsCount();

    /// <summary>Items written when the context uses a field mask.</summary>
    int getWritableFieldsCount();

    /// <summary>Reads or writes the fields in their fixed order, base class first.</summary>
    void syncFields(ref MetaSyncContext ctx);

    /// <summary>Sets every field to its default.</summary>
    void reset();
}

public interface IMetaCloneable
{
    /// <summary>Makes this record equal to <paramref name="other"/>.</summary>
    void copy(IMetaStruct other);

    /// <summary>A new record equal to this one.</summary>
    IMetaStruct clone();
}

/// <summary>Base of the reference-type records; the value records implement <see cref="IMetaStruct"/> directly.</summary>
public abstract class BaseMetaStruct : IMetaStruct
{
    protected BaseMetaStruct() { }

    public virtual uint CLASS_ID() => 0;

    public virtual int getFieldsCount() => 0;

    public virtual int getWritableFieldsCount() => 0;

    public virtual void reset() { }

    public virtual void syncFields(ref MetaSyncContext ctx) { }
}

/// <summary>Declared for remote calls; nothing implements it.</summary>
public interface IRpcError
{
    bool isOk();
}

/// <summary>Declared for remote calls; nothing implements it.</summary>
public interface IRpc
{
    int getCode();
    IMetaStruct getRequest();
    IMetaStruct getResponse();
    IRpcError? getError();
    void setError(IRpcError? error);
}
