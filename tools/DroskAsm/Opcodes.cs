namespace DroskAsm;

/// <summary>What an operand means, which decides how its text is turned into bytes.</summary>
public enum OperandKind
{
    /// <summary>A plain unsigned number (locals, globals, member indices, counts).</summary>
    Number,
    /// <summary>A native's global index: a number, or the native's full name in the natives table.</summary>
    Native,
    /// <summary>An args-info word: a number, or "n" with "+dK" for each default left out.</summary>
    ArgsInfo,
    /// <summary>A constant-pool index for a value literal.</summary>
    ConstValue,
    /// <summary>A constant-pool index for a type reference.</summary>
    ConstType,
    /// <summary>A constant-pool index for a named reference (a function).</summary>
    ConstNamed,
    /// <summary>A constant-pool index for a string (a module name).</summary>
    ConstString,
    /// <summary>An offset from the next instruction to a label.</summary>
    Relative,
    /// <summary>The absolute code address of a label or function.</summary>
    Address,
    /// <summary>A block type by name.</summary>
    BlockType,
}

public readonly record struct Operand(OperandKind Kind, int Width, bool Signed = false);

public sealed record OpInfo(string Name, byte Code, Operand[] Operands)
{
    public int Size
    {
        get
        {
            int n = 1;
            foreach (var o in Operands)
                n += o.Width;
            return n;
        }
    }
}

/// <summary>
/// The instruction set as the assembler knows it: names, numbers and operand widths, written out from the
/// instruction set's description (independently of the virtual machine's decoder, so each checks the other).
/// </summary>
public static class Opcodes
{
    private static readonly Operand U8 = new(OperandKind.Number, 1);
    private static readonly Operand U16 = new(OperandKind.Number, 2);
    private static readonly Operand U24 = new(OperandKind.Number, 3);
    private static readonly Operand Nat = new(OperandKind.Native, 3);
    private static readonly Operand Args = new(OperandKind.ArgsInfo, 4);
    private static readonly Operand Val = new(OperandKind.ConstValue, 3);
    private static readonly Operand Typ = new(OperandKind.ConstType, 3);
    private static readonly Operand Fn = new(OperandKind.ConstNamed, 3);
    private static readonly Operand Str = new(OperandKind.ConstString, 3);
    private static readonly Operand RelS16 = new(OperandKind.Relative, 2, true);
    private static readonly Operand RelU16 = new(OperandKind.Relative, 2);
    private static readonly Operand Addr24 = new(OperandKind.Address, 3);
    private static readonly Operand Blk = new(OperandKind.BlockType, 1);

    public static readonly IReadOnlyList<OpInfo> All =
    [
        new("Constant", 1, [Val]),
        new("Add", 2, []),
        new("Sub", 3, []),
        new("Div", 4, []),
        new("Mul", 5, []),
        new("SetVar", 6, [U8]),
        new("GetVar", 7, [U8]),
        new("DeclVar", 8, [U8, Typ]),
        new("ArgVar", 9, [U8]),
        new("SetGVar", 10, [U24]),
        new("GetGVar", 11, [U24]),
        new("SetGVarImported", 12, [Str, U24]),
        new("GetGVarImported", 13, [Str, U24]),
        new("Return", 14, []),
        new("ReturnVal", 15, [U8]),
        new("Jump", 16, [RelS16]),
        new("JumpZ", 17, [RelU16]),
        new("JumpPeekZ", 18, [RelU16]),
        new("JumpPeekNZ", 19, [RelU16]),
        new("Break", 20, [RelS16]),
        new("Continue", 21, [RelS16]),
        new("Pop", 22, []),
        new("Call", 23, [Addr24, Args]),
        new("CallNative", 24, [Nat, Args]),
        new("CallFunc", 25, [Fn, Args]),
        new("CallMethod", 26, [U16, Args]),
        new("CallMethodNative", 27, [U16, Args]),
        new("CallMethodIface", 29, [U16, Typ, Args]),
        new("CallMethodIfaceNative", 30, [U16, Typ, Args]),
        new("CallMethodVirt", 31, [U16, Args]),
        new("CallMethodVirtNative", 32, [U16, Args]),
        new("CallPtr", 38, [Args]),
        new("GetFunc", 39, [Fn]),
        new("GetFuncNative", 40, [Nat]),
        new("GetFuncFromVar", 41, [U8]),
        new("LastArgToTop", 43, [Args]),
        new("GetAttr", 44, [U16]),
        new("RefAttr", 45, [U16]),
        new("SetAttr", 46, [U16]),
        new("SetAttrInplace", 47, [U16]),
        new("ArgRef", 48, [U8]),
        new("UnaryNot", 49, []),
        new("UnaryNeg", 50, []),
        new("And", 51, []),
        new("Or", 52, []),
        new("Mod", 53, []),
        new("BitOr", 54, []),
        new("BitAnd", 55, []),
        new("Equal", 56, []),
        new("NotEqual", 57, []),
        new("LT", 59, []),
        new("LTE", 60, []),
        new("GT", 61, []),
        new("GTE", 62, []),
        new("DefArg", 63, [U8, RelU16]),
        new("TypeCast", 64, [Typ, U8]),
        new("TypeAs", 65, [Typ]),
        new("TypeIs", 66, [Typ]),
        new("Typeof", 67, [Typ]),
        new("Block", 75, [Blk, RelU16]),
        new("New", 76, [Typ]),
        new("Lambda", 77, [RelS16]),
        new("UseUpval", 78, [U8, U8]),
        new("InitFrame", 79, [U8]),
        new("Inc", 80, [U8]),
        new("Dec", 81, [U8]),
        new("ArrIdx", 82, []),
        new("ArrIdxW", 83, []),
        new("ArrAddInplace", 84, []),
        new("MapIdx", 90, []),
        new("MapIdxW", 91, []),
        new("MapAddInplace", 92, []),
    ];

    private static readonly Dictionary<string, OpInfo> byName = BuildIndex();

    private static Dictionary<string, OpInfo> BuildIndex()
    {
        var d = new Dictionary<string, OpInfo>(StringComparer.Ordinal);
        foreach (var op in All)
            d.Add(op.Name, op);
        return d;
    }

    public static bool TryGet(string name, out OpInfo op) => byName.TryGetValue(name, out op!);

    /// <summary>Block types that may appear in code.</summary>
    public static readonly IReadOnlyDictionary<string, byte> BlockTypes = new Dictionary<string, byte>
    {
        ["SEQ"] = 1,
        ["DEFER"] = 2,
        ["PARAL"] = 3,
        ["PARAL_ALL"] = 4,
    };
}
