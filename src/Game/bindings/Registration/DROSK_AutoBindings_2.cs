namespace drosk;

public static class DROSK_AutoBindings_2
{
    public static void Register(Types types)
    {
        types.Enum("EnumAbilityState", ("NONE", 0), ("PREPARE", 1), ("ACTION", 2));
        // The groups come after the single bits, in this order, not by value.
        types.Enum("EnumParty", ("NONE", 0), ("PLAYER", 8), ("EVIL", 16), ("FRIEND", 32), ("NEUTRAL", 64), ("TRAP", 128),
            ("GROUP_ANY", 248), ("GROUP_GOOD", 40), ("GROUP_BAD", 144));
        types.Enum("EnumQueryParty", ("QUERY_ALLIES", 1), ("QUERY_ENEMIES", 2), ("QUERY_SELF", 3));
        types.Enum("EnumCameraType", ("START", 0), ("PLAY", 1), ("FINISH", 2));
    }
}
