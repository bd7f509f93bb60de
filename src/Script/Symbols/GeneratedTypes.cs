/*
 * Defines the types that are put together from other types: function signatures, tuples and
 * references. Each keeps proxies to its parts and caches a name made from their paths. Update
 * rebuilds that name and has to follow a change to the parts; constructors that take parts, the
 * Add methods and Sync on reading call it themselves. Equality compares the parts, while the hash
 * code comes from the cached name.
 */
using System.Text;

namespace drosk;

/// <summary>The type of a function: a return type and argument types. Its name is generated from their paths.</summary>
public sealed partial class FuncSignature : IType, IEphemeral, IEquatable<FuncSignature>
{
    public const uint CLASS_ID = 14;

    public string name = "";
    public Proxy<IType> ret_type;
    public List<Proxy<IType>> arg_types;
    /// <summary>
    /// Takes no part in the name or in Equals, so signatures that differ only here are equal.
    /// </summary>
    public int default_args_num;

    public FuncSignature(Proxy<IType> ret_type, params Proxy<IType>[] arg_types)
    {
        this.ret_type = ret_type;
        this.arg_types = new List<Proxy<IType>>(arg_types);
        Update();
    }

    public FuncSignature(Proxy<IType> ret_type, List<Proxy<IType>> arg_types)
    {
        this.ret_type = ret_type;
        // Keeps the caller's list itself, where the params constructor copies; later changes to
        // that list show here without renaming the signature.
        this.arg_types = arg_types;
        Update();
    }

    public FuncSignature(Proxy<IType> ret_type)
    {
        this.ret_type = ret_type;
        arg_types = new List<Proxy<IType>>();
        Update();
    }

    /// <summary>
    /// Leaves the name empty until AddArg, Update or a reading Sync builds it; SymbolFactory starts
    /// from such a blank instance.
    /// </summary>
    public FuncSignature()
    {
        arg_types = new List<Proxy<IType>>();
    }

    public void AddArg(Proxy<IType> arg_type)
    {
        arg_types.Add(arg_type);
        Update();
    }

    /// <summary>
    /// A return path int with argument paths string and float gives "func int(string,float)".
    /// </summary>
    public void Update()
    {
        var sb = new StringBuilder("func ");
        sb.Append(ret_type.path).Append('(');
        for (int i = 0; i < arg_types.Count; ++i)
        {
            if (i > 0)
                sb.Append(',');
            sb.Append(arg_types[i].path);
        }
        name = sb.Append(')').ToString();
    }

    public string GetName() => name;

    public uint ClassId() => CLASS_ID;

    public bool Equals(FuncSignature? o)
    {
        if (o is null)
            return false;
        if (ReferenceEquals(this, o))
            return true;
        if (!ret_type.Equals(o.ret_type) || arg_types.Count != o.arg_types.Count)
            return false;
        for (int i = 0; i < arg_types.Count; ++i)
            if (!arg_types[i].Equals(o.arg_types[i]))
                return false;
        return true;
    }

    public override bool Equals(object? o) => o is FuncSignature s && Equals(s);

    /// <summary>
    /// The hash follows the mutable name, so adding an argument while the signature is a key in a
    /// hashed collection would make it unfindable.
    /// </summary>
    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(name);

    public override string ToString() => name;
}

/// <summary>The type of several values returned at once.</summary>
public sealed partial class TupleType : IType, IEphemeral, IEquatable<TupleType>
{
    public const uint CLASS_ID = 16;

    public string name = "";
    public readonly List<Proxy<IType>> items = new();

    public TupleType()
    {
    }

    public TupleType(params Proxy<IType>[] items)
    {
        this.items.AddRange(items);
        Update();
    }

    public int Count => items.Count;

    public Proxy<IType> this[int index] => items[index];

    public void Add(Proxy<IType> item)
    {
        items.Add(item);
        Update();
    }

    /// <summary>
    /// Item paths int and string give "int,string", with no parentheses around them.
    /// </summary>
    public void Update()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < items.Count; ++i)
        {
            if (i > 0)
                sb.Append(',');
            sb.Append(items[i].path);
        }
        name = sb.ToString();
    }

    public string GetName() => name;

    public uint ClassId() => CLASS_ID;

    public bool Equals(TupleType? o)
    {
        if (o is null)
            return false;
        if (ReferenceEquals(this, o))
            return true;
        if (items.Count != o.items.Count)
            return false;
        for (int i = 0; i < items.Count; ++i)
            if (!items[i].Equals(o.items[i]))
                return false;
        return true;
    }

    public override bool Equals(object? o) => o is TupleType t && Equals(t);

    /// <summary>
    /// Changes as items are added, so a tuple must be complete before it serves as a key.
    /// </summary>
    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(name);

    public override string ToString() => name;
}

/// <summary>The type of an argument passed by reference.</summary>
public sealed partial class RefType : IType, IEphemeral, IEquatable<RefType>
{
    public const uint CLASS_ID = 17;

    public Proxy<IType> subj;
    public string name = "";

    public RefType(Proxy<IType> subj)
    {
        this.subj = subj;
        Update();
    }

    /// <summary>
    /// Has no subject and an empty name until Sync reads them in.
    /// </summary>
    public RefType()
    {
    }

    /// <summary>
    /// subj is a public field, so assigning it directly requires this call; a subject path int
    /// gives "ref int".
    /// </summary>
    public void Update() => name = "ref " + subj.path;

    public string GetName() => name;

    public uint ClassId() => CLASS_ID;

    public bool Equals(RefType? o)
    {
        if (o is null)
            return false;
        return ReferenceEquals(this, o) || subj.Equals(o.subj);
    }

    public override bool Equals(object? o) => o is RefType r && Equals(r);

    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(name);

    public override string ToString() => name;
}
