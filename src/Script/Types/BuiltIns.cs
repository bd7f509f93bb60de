/*
 * Gives each primitive script type a symbol class that passes its script name to the shared base
 * and answers ClassId with its own constant. The constants 1 to 7 are distinct, and the generic
 * map type uses 21, so a new symbol class needs a number not yet taken. Types holds one instance
 * of each class in a static field, and its numeric and operator checks compare those instances by
 * reference.
 */
namespace drosk;

/// <summary>The base of the built-in value types; one shared object each, for every registry.</summary>
public abstract partial class BuiltInSymbolType : Symbol, IType
{
    protected BuiltInSymbolType(string name) : base(name)
    {
    }
}

public sealed class IntSymbol : BuiltInSymbolType
{
    public const uint CLASS_ID = 1;
    public IntSymbol() : base("int") { }
    public override uint ClassId() => CLASS_ID;
}

public sealed class BoolSymbol : BuiltInSymbolType
{
    public const uint CLASS_ID = 2;
    public BoolSymbol() : base("bool") { }
    public override uint ClassId() => CLASS_ID;
}

public sealed class StringSymbol : BuiltInSymbolType
{
    public const uint CLASS_ID = 3;
    public StringSymbol() : base("string") { }
    public override uint ClassId() => CLASS_ID;
}

public sealed class FloatSymbol : BuiltInSymbolType
{
    public const uint CLASS_ID = 4;
    public FloatSymbol() : base("float") { }
    public override uint ClassId() => CLASS_ID;
}

public sealed class VoidSymbol : BuiltInSymbolType
{
    public const uint CLASS_ID = 5;
    public VoidSymbol() : base("void") { }
    public override uint ClassId() => CLASS_ID;
}

public sealed class AnySymbol : BuiltInSymbolType
{
    public const uint CLASS_ID = 6;
    public AnySymbol() : base("any") { }
    public override uint ClassId() => CLASS_ID;
}

/// <summary>
/// Types.InitBuiltins does not define this one in the namespace, unlike the other six.
/// </summary>
public sealed class NullSymbol : BuiltInSymbolType
{
    public const uint CLASS_ID = 7;
    public NullSymbol() : base("null") { }
    public override uint ClassId() => CLASS_ID;
}
