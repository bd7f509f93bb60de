namespace drosk.marshall;

/// <summary>
/// The item types of first-generation MessagePack, valued by their type byte. The fix forms carry
/// their base byte, so every fixraw item is reported as <see cref="FixRaw"/>.
/// </summary>
public enum MsgPackType : byte
{
    PositiveFixNum = 0x00,
    NegativeFixNum = 0xE0,
    Nil = 0xC0,
    False = 0xC2,
    True = 0xC3,
    Float = 0xCA,
    Double = 0xCB,
    UInt8 = 0xCC,
    UInt16 = 0xCD,
    UInt32 = 0xCE,
    UInt64 = 0xCF,
    Int8 = 0xD0,
    Int16 = 0xD1,
    Int32 = 0xD2,
    Int64 = 0xD3,
    Raw16 = 0xDA,
    Raw32 = 0xDB,
    Array16 = 0xDC,
    Array32 = 0xDD,
    Map16 = 0xDE,
    Map32 = 0xDF,
    FixRaw = 0xA0,
    FixArray = 0x90,
    FixMap = 0x80,
}
