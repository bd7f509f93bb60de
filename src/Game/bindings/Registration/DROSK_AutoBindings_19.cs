/*
 * Registers the last RB accessors and the whole State set, each ending in its Del and Exists
 * entries.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_19
{
    public static void Register(Types types)
    {
        types.Member("RB_isKinematic", "bool", TrsRbAccessors.RB_isKinematic);
        types.Ensure("RB_Ensure", TrsRbAccessors.RB_Ensure);
        types.Del("RB_Del", TrsRbAccessors.RB_Del);
        types.Exists("RB_Exists", TrsRbAccessors.RB_Exists);
        types.Member("State_name", "string", GameplayAccessors.State_name);
        types.Ensure("State_Ensure", GameplayAccessors.State_Ensure);
        types.Method("State_Set", types.T("void"), GameplayAccessors.State_Set, types.A("name", "string"));
        // Takes a ConfDROSK after the name, where State_Set takes the name alone; the two are
        // separate script names, not overloads of one.
        types.Method("State_SetScript", types.T("void"), GameplayAccessors.State_SetScript, types.A("name", "string"), types.A("script", "ConfDROSK"));
        types.Del("State_Del", GameplayAccessors.State_Del);
        types.Exists("State_Exists", GameplayAccessors.State_Exists);
    }
}
