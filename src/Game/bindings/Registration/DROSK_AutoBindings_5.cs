/*
 * Registers the prototype classes and two message functions. ProtoEntity extends ConfBase and
 * ProtoUnit extends ProtoEntity, so a ProtoUnit has id and strid, then prefab, script and
 * precache, then its own fields. The types ConfDROSK, ItemAmount, ConfAbility and ConfState are
 * named here by string and defined in DROSK_AutoBindings_4.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_5
{
    public static void Register(Types types)
    {
        var entity = types.Class("ProtoEntity", "ConfBase", ConfigClasses.ProtoEntity_New);
        entity.Field("prefab", types.T("string"), ConfigClasses.ProtoEntity_prefab_Get, ConfigClasses.ProtoEntity_prefab_Set);
        entity.Field("script", types.T("ConfDROSK"), ConfigClasses.ProtoEntity_script_Get, ConfigClasses.ProtoEntity_script_Set);
        entity.Field("precache", types.TArr("string"), ConfigClasses.ProtoEntity_precache_Get, ConfigClasses.ProtoEntity_precache_Set);
        // ProtoEntity is published before ProtoUnit is created with it as parent.
        types.ns.Define(entity);

        var unit = types.Class("ProtoUnit", "ProtoEntity", ConfigClasses.ProtoUnit_New);
        unit.Field("hp_bar_prefab", types.T("string"), ConfigClasses.ProtoUnit_hp_bar_prefab_Get, ConfigClasses.ProtoUnit_hp_bar_prefab_Set);
        unit.Field("hp", types.T("int"), ConfigClasses.ProtoUnit_hp_Get, ConfigClasses.ProtoUnit_hp_Set);
        unit.Field("mass", types.T("float"), ConfigClasses.ProtoUnit_mass_Get, ConfigClasses.ProtoUnit_mass_Set);
        // Stamina and its restore rate are ints, but stamina_per_move_sec is a float, so a moving
        // cost can be fractional while the restore rate cannot.
        unit.Field("stamina", types.T("int"), ConfigClasses.ProtoUnit_stamina_Get, ConfigClasses.ProtoUnit_stamina_Set);
        unit.Field("stamina_restore_per_sec", types.T("int"), ConfigClasses.ProtoUnit_stamina_restore_per_sec_Get, ConfigClasses.ProtoUnit_stamina_restore_per_sec_Set);
        unit.Field("stamina_per_move_sec", types.T("float"), ConfigClasses.ProtoUnit_stamina_per_move_sec_Get, ConfigClasses.ProtoUnit_stamina_per_move_sec_Set);
        unit.Field("radius", types.T("float"), ConfigClasses.ProtoUnit_radius_Get, ConfigClasses.ProtoUnit_radius_Set);
        unit.Field("height", types.T("float"), ConfigClasses.ProtoUnit_height_Get, ConfigClasses.ProtoUnit_height_Set);
        // ConfAbility has a field of the same name and type, so an attack radius can be given both
        // per unit and per ability.
        unit.Field("attack_radius", types.T("float"), ConfigClasses.ProtoUnit_attack_radius_Get, ConfigClasses.ProtoUnit_attack_radius_Set);
        unit.Field("move_speed", types.T("float"), ConfigClasses.ProtoUnit_move_speed_Get, ConfigClasses.ProtoUnit_move_speed_Set);
        unit.Field("rotation_speed", types.T("float"), ConfigClasses.ProtoUnit_rotation_speed_Get, ConfigClasses.ProtoUnit_rotation_speed_Set);
        unit.Field("reward", types.TArr("ItemAmount"), ConfigClasses.ProtoUnit_reward_Get, ConfigClasses.ProtoUnit_reward_Set);
        unit.Field("abilities", types.TArr("ConfAbility"), ConfigClasses.ProtoUnit_abilities_Get, ConfigClasses.ProtoUnit_abilities_Set);
        // An array of strings, not of ConfAbility as in abilities; Unit_GetAbilitiesPriority also
        // returns a string array.
        unit.Field("abilities_priority", types.TArr("string"), ConfigClasses.ProtoUnit_abilities_priority_Get, ConfigClasses.ProtoUnit_abilities_priority_Set);
        unit.Field("states", types.TArr("ConfState"), ConfigClasses.ProtoUnit_states_Get, ConfigClasses.ProtoUnit_states_Set);
        unit.Field("sight_radius", types.T("float"), ConfigClasses.ProtoUnit_sight_radius_Get, ConfigClasses.ProtoUnit_sight_radius_Set);
        types.ns.Define(unit);

        // Debug and Error have the same shape, one string in and no result, and differ in their
        // handler.
        types.Func("Debug", "void", FunctionLibrary.Debug, types.A("msg", "string"));
        types.Func("Error", "void", FunctionLibrary.Error, types.A("msg", "string"));
    }
}
