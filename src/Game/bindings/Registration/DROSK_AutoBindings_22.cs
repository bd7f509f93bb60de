/*
 * Registers the HP methods, the Abilities accessors and two Stamina members. The Abilities methods
 * pass abilities around as ConfAbility values, so what one of them returns can be handed to
 * another.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_22
{
    public static void Register(Types types)
    {
        types.Ensure("HP_Ensure", GameplayAccessors.HP_Ensure);
        types.Method("HP_Add", types.T("void"), GameplayAccessors.HP_Add, types.A("delta", "int"));
        types.Del("HP_Del", GameplayAccessors.HP_Del);
        types.Exists("HP_Exists", GameplayAccessors.HP_Exists);
        types.Ensure("Abilities_Ensure", GameplayAccessors.Abilities_Ensure);
        // State is set and read per ability: both this and Abilities_GetState take the ConfAbility
        // it belongs to.
        types.Method("Abilities_SetState", types.T("void"), GameplayAccessors.Abilities_SetState, types.A("conf", "ConfAbility"), types.A("state", "EnumAbilityState"));
        types.Method("Abilities_GetState", types.T("EnumAbilityState"), GameplayAccessors.Abilities_GetState, types.A("conf", "ConfAbility"));
        types.Method("Abilities_GetActive", types.T("ConfAbility"), GameplayAccessors.Abilities_GetActive);
        types.Method("Abilities_StopActive", types.T("void"), GameplayAccessors.Abilities_StopActive);
        // Leads from a name to the ConfAbility that the state and apply methods take.
        types.Method("Abilities_FindAbility", types.T("ConfAbility"), GameplayAccessors.Abilities_FindAbility, types.A("name", "string"));
        // Returns nothing, so a script that needs a yes or no has to ask
        // Abilities_CanApplyAbility, which takes the same argument and returns a bool.
        types.Method("Abilities_ApplyAbility", types.T("void"), GameplayAccessors.Abilities_ApplyAbility, types.A("conf", "ConfAbility"));
        types.Method("Abilities_CanApplyAbility", types.T("bool"), GameplayAccessors.Abilities_CanApplyAbility, types.A("conf", "ConfAbility"));
        types.Del("Abilities_Del", GameplayAccessors.Abilities_Del);
        types.Exists("Abilities_Exists", GameplayAccessors.Abilities_Exists);
        types.Member("Stamina_max", "int", GameplayAccessors.Stamina_max);
        types.Member("Stamina_current", "int", GameplayAccessors.Stamina_current);
    }
}
