namespace drosk;

/// <summary>How a module bundle entry carries its compiled module.</summary>
public enum ModuleBinaryFormat
{
    FMT_BIN = 0,
    FMT_LZ4 = 1,
    FMT_FILE_REF = 2,
}

/// <summary>The kinds of entries in a module's constant pool.</summary>
public enum ConstType : byte
{
    INT = 1,
    FLT = 2,
    BOOL = 3,
    STR = 4,
    NIL = 5,
    INAMED = 6,
    ITYPE = 7,
}
