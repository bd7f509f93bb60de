/*
 * Registers four script enums whose numbers do not carry over: SKINCOLOR is 3 in EnumSlotType but
 * 4 in EnumShopType, HAIR 2 and 5.
 */
namespace drosk;

public static class DROSK_AutoBindings_1
{
    public static void Register(Types types)
    {
        types.Enum("EnumSlotType", ("NONE", 0), ("SKIN", 1), ("HAIR", 2), ("SKINCOLOR", 3), ("Slot2", 4));
        types.Enum("EnumShopType", ("NONE", 0), ("SKIN", 1), ("CONSUMABLE", 2), ("ANIMATION", 3), ("SKINCOLOR", 4), ("HAIR", 5));
        types.Enum("EnumGrade", ("COMMON", 0), ("LEGENDARY", 1));
        types.Enum("EnumConsumable", ("COIN", 0), ("KEY", 1));
    }
}
