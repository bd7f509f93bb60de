/*
 * Pairs a type tag with the one field that matters for it: num for numbers, booleans and null, str
 * for strings, and a proxy for references to named symbols or types. The typed constructors keep
 * tag and field in step, and fields that do not apply stay at zero, empty or default, which lets
 * equality compare all of them. ToVal switches on the tag to make the machine value.
 */
namespace drosk;

/// <summary>One entry of a module's constant pool.</summary>
public class Const
{
    public static readonly Const Nil = new(ConstType.NIL, 0, "");

    public readonly ConstType type;
    public readonly double num;
    public readonly string str;
    public Proxy<IType> itype;
    public Proxy<INamed> inamed;

    public Const(ConstType type, double num, string str)
    {
        this.type = type;
        this.num = num;
        this.str = str;
    }

    public Const(int num) : this(ConstType.INT, num, "") { }

    public Const(double num) : this(ConstType.FLT, num, "") { }

    public Const(string str) : this(ConstType.STR, 0, str) { }

    /// <summary>
    /// A boolean is kept as 1 or 0, and ToVal takes exactly 1.0 as true.
    /// </summary>
    public Const(bool v) : this(ConstType.BOOL, v ? 1 : 0, "") { }

    public Const(Proxy<INamed> inamed) : this(ConstType.INAMED, 0, "")
    {
        this.inamed = inamed;
    }

    public Const(Proxy<IType> itype) : this(ConstType.ITYPE, 0, "")
    {
        this.itype = itype;
    }

    /// <summary>A fresh value of the constant; the null constant hands out the machine's shared null value.</summary>
    public Val ToVal(VM vm)
    {
        switch (type)
        {
            case ConstType.INT:
                return Val.NewInt(vm, num);
            case ConstType.FLT:
                return Val.NewFlt(vm, num);
            case ConstType.BOOL:
                return Val.NewBool(vm, num == 1.0);
            case ConstType.STR:
                return Val.NewStr(vm, str);
            case ConstType.NIL:
                return vm.Null;
            case ConstType.INAMED:
                // The object handed over is the proxy itself; it is not resolved here.
                return Val.NewObj(vm, inamed, Types.Any);
            case ConstType.ITYPE:
                return Val.NewObj(vm, itype, Types.Any);
            default:
                throw new Exception("Bad type");
        }
    }

    public bool Equals(Const? o)
    {
        if (o == null)
            return false;
        // The tag takes part, so the integer 1 and the float 1.0 differ although both have num 1.
        return type == o.type
            && num == o.num
            && str == o.str
            && inamed.Equals(o.inamed)
            && itype.Equals(o.itype);
    }

    public override bool Equals(object? obj) => obj is Const c && Equals(c);

    /// <summary>
    /// The proxies are left out, so references to different symbols share a hash and Equals tells
    /// them apart. Equal constants still hash alike.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(type, num, str);

    /// <summary>The name of a constant type, or its number when it has none.</summary>
    internal static string TypeName(ConstType t) => Enum.IsDefined(t) ? t.ToString() : ((int)t).ToString();
}
