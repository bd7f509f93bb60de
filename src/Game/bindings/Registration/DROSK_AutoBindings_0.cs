/*
 * Registers four script enums from name and number pairs; the numbers are written out, so
 * reordering the pairs changes no value.
 */
namespace drosk;

public static class DROSK_AutoBindings_0
{
    public static void Register(Types types)
    {
        types.Enum("EnumPlatform", ("NONE", 0), ("IOS", 1), ("GPLAY", 2));
        types.Enum("EnumLevelType", ("TUTORIAL", 0), ("COMMON", 1), ("REWARD", 2), ("BOSS", 3), ("PVP", 4));
        types.Enum("EnumBuffType", ("BUFF1", 0), ("BUFF2", 1), ("BUFF3", 2));
        types.Enum("EnumItemType", ("CONSUMABLE", 0), ("Type2", 1), ("Type3", 2));
    }
}
