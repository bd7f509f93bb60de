/*
 * Registers four configuration classes. Each is built the same way: Class creates it with a parent
 * name or null and a constructor handler, Field adds a typed getter and setter, and
 * types.ns.Define publishes it. Classes refer to one another by name in strings, which the C#
 * compiler does not check, so a rename must be carried to each string that uses it.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_4
{
    public static void Register(Types types)
    {
        // Defined ahead of ConfState and ConfAbility, whose script fields, and the cond field of
        // ConfAbility, have this type.
        var drosk = types.Class("ConfDROSK", null, ConfigClasses.ConfDROSK_New);
        drosk.Field("module", types.T("string"), ConfigClasses.ConfDROSK_module_Get, ConfigClasses.ConfDROSK_module_Set);
        drosk.Field("fn", types.T("string"), ConfigClasses.ConfDROSK_fn_Get, ConfigClasses.ConfDROSK_fn_Set);
        types.ns.Define(drosk);

        var state = types.Class("ConfState", null, ConfigClasses.ConfState_New);
        state.Field("name", types.T("string"), ConfigClasses.ConfState_name_Get, ConfigClasses.ConfState_name_Set);
        state.Field("script", types.T("ConfDROSK"), ConfigClasses.ConfState_script_Get, ConfigClasses.ConfState_script_Set);
        types.ns.Define(state);

        // Used as the element type of the reward array in ProtoUnit and as the item argument of
        // Loot_Spawn.
        var amount = types.Class("ItemAmount", null, ConfigClasses.ItemAmount_New);
        amount.Field("proto_id", types.T("int"), ConfigClasses.ItemAmount_proto_id_Get, ConfigClasses.ItemAmount_proto_id_Set);
        amount.Field("amount", types.T("int"), ConfigClasses.ItemAmount_amount_Get, ConfigClasses.ItemAmount_amount_Set);
        types.ns.Define(amount);

        // Names ConfBase as its parent, so id and strid come from there and are not listed again
        // below.
        var ability = types.Class("ConfAbility", "ConfBase", ConfigClasses.ConfAbility_New);
        ability.Field("name", types.T("string"), ConfigClasses.ConfAbility_name_Get, ConfigClasses.ConfAbility_name_Set);
        ability.Field("ui_slot", types.T("int"), ConfigClasses.ConfAbility_ui_slot_Get, ConfigClasses.ConfAbility_ui_slot_Set);
        ability.Field("stamina_cost", types.T("int"), ConfigClasses.ConfAbility_stamina_cost_Get, ConfigClasses.ConfAbility_stamina_cost_Set);
        ability.Field("cooldown", types.T("float"), ConfigClasses.ConfAbility_cooldown_Get, ConfigClasses.ConfAbility_cooldown_Set);
        ability.Field("attack_radius", types.T("float"), ConfigClasses.ConfAbility_attack_radius_Get, ConfigClasses.ConfAbility_attack_radius_Set);
        ability.Field("blocks_input", types.T("bool"), ConfigClasses.ConfAbility_blocks_input_Get, ConfigClasses.ConfAbility_blocks_input_Set);
        ability.Field("can_toggle", types.T("bool"), ConfigClasses.ConfAbility_can_toggle_Get, ConfigClasses.ConfAbility_can_toggle_Set);
        ability.Field("script", types.T("ConfDROSK"), ConfigClasses.ConfAbility_script_Get, ConfigClasses.ConfAbility_script_Set);
        ability.Field("cond", types.T("ConfDROSK"), ConfigClasses.ConfAbility_cond_Get, ConfigClasses.ConfAbility_cond_Set);
        types.ns.Define(ability);
    }
}
