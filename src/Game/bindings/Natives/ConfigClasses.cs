using drosk;

namespace Ormsand;

/// <summary>
/// The config classes over the generated records (ConfBase, ConfDROSK, ConfState, ItemAmount, ConfAbility,
/// ProtoEntity, ProtoUnit): their creators, getters and setters, and GetConfByID and GetConfByStr.
/// Each member is what a registration class hands the registry for one symbol; a stand-in of
/// <see cref="NotBuilt"/> until its behaviour is written here.
/// </summary>
public static class ConfigClasses
{
    public static readonly VM.ClassCreator ConfBase_New = NotBuilt.Creator;
    public static readonly FieldSymbol.FieldGetter ConfBase_id_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldSetter ConfBase_id_Set = NotBuilt.Setter;
    public static readonly FieldSymbol.FieldGetter ConfBase_strid_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldSetter ConfBase_strid_Set = NotBuilt.Setter;

    public static readonly VM.ClassCreator ConfDROSK_New = NotBuilt.Creator;
    public static readonly FieldSymbol.FieldGetter ConfDROSK_module_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldSetter ConfDROSK_module_Set = NotBuilt.Setter;
    public static readonly FieldSymbol.FieldGetter ConfDROSK_fn_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldSetter ConfDROSK_fn_Set = NotBuilt.Setter;
    public static readonly VM.ClassCreator ConfState_New = NotBuilt.Creator;
    public static readonly FieldSymbol.FieldGetter ConfState_name_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldSetter ConfState_name_Set = NotBuilt.Setter;
    public static readonly FieldSymbol.FieldGetter ConfState_script_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldSetter ConfState_script_Set = NotBuilt.Setter;
    public static readonly VM.ClassCreator ItemAmount_New = NotBuilt.Creator;
    public static readonly FieldSymbol.FieldGetter ItemAmount_proto_id_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldSetter ItemAmount_proto_id_Set = NotBuilt.Setter;
    public static readonly FieldSymbol.FieldGetter ItemAmount_amount_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldSetter ItemAmount_amount_Set = NotBuilt.Setter;
    public static readonly VM.ClassCreator ConfAbility_New = NotBuilt.Creator;
    public static readonly FieldSymbol.FieldGetter ConfAbility_name_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldSetter ConfAbility_name_Set = NotBuilt.Setter;
    public static readonly FieldSymbol.FieldGetter ConfAbility_ui_slot_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldSetter ConfAbility_ui_slot_Set = NotBuilt.Setter;
    public static readonly FieldSymbol.FieldGetter ConfAbility_stamina_cost_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldSetter ConfAbility_stamina_cost_Set = NotBuilt.Setter;
    public static readonly FieldSymbol.FieldGetter ConfAbility_cooldown_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldSetter ConfAbility_cooldown_Set = NotBuilt.Setter;
    public static readonly FieldSymbol.FieldGetter ConfAbility_attack_radius_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldSetter ConfAbility_attack_radius_Set = NotBuilt.Setter;
    public static readonly FieldSymbol.FieldGetter ConfAbility_blocks_input_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldSetter ConfAbility_blocks_input_Set = NotBuilt.Setter;
    public static readonly FieldSymbol.FieldGetter ConfAbility_can_toggle_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldSetter ConfAbility_can_toggle_Set = NotBuilt.Setter;
    public static readonly FieldSymbol.FieldGetter ConfAbility_script_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldSetter ConfAbility_script_Set = NotBuilt.Setter;
    public static readonly FieldSymbol.FieldGetter ConfAbility_cond_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldSetter ConfAbility_cond_Set = NotBuilt.Setter;

    public static readonly VM.ClassCreator ProtoEntity_New = NotBuilt.Creator;
    public static readonly FieldSymbol.FieldGetter ProtoEntity_prefab_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldSetter ProtoEntity_prefab_Set = NotBuilt.Setter;
    public static readonly FieldSymbol.FieldGetter ProtoEntity_script_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldSetter ProtoEntity_script_Set = NotBuilt.Setter;
    public static readonly FieldSymbol.FieldGetter ProtoEntity_precache_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldSetter ProtoEntity_precache_Set = NotBuilt.Setter;
    public static readonly VM.ClassCreator ProtoUnit_New = NotBuilt.Creator;
    public static readonly FieldSymbol.FieldGetter ProtoUnit_hp_bar_prefab_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldSetter ProtoUnit_hp_bar_prefab_Set = NotBuilt.Setter;
    public static readonly FieldSymbol.FieldGetter ProtoUnit_hp_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldSetter ProtoUnit_hp_Set = NotBuilt.Setter;
    public static readonly FieldSymbol.FieldGetter ProtoUnit_mass_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldSetter ProtoUnit_mass_Set = NotBuilt.Setter;
    public static readonly FieldSymbol.FieldGetter ProtoUnit_stamina_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldSetter ProtoUnit_stamina_Set = NotBuilt.Setter;
    public static readonly FieldSymbol.FieldGetter ProtoUnit_stamina_restore_per_sec_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldSetter ProtoUnit_stamina_restore_per_sec_Set = NotBuilt.Setter;
    public static readonly FieldSymbol.FieldGetter ProtoUnit_stamina_per_move_sec_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldSetter ProtoUnit_stamina_per_move_sec_Set = NotBuilt.Setter;
    public static readonly FieldSymbol.FieldGetter ProtoUnit_radius_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldSetter ProtoUnit_radius_Set = NotBuilt.Setter;
    public static readonly FieldSymbol.FieldGetter ProtoUnit_height_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldSetter ProtoUnit_height_Set = NotBuilt.Setter;
    public static readonly FieldSymbol.FieldGetter ProtoUnit_attack_radius_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldSetter ProtoUnit_attack_radius_Set = NotBuilt.Setter;
    public static readonly FieldSymbol.FieldGetter ProtoUnit_move_speed_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldSetter ProtoUnit_move_speed_Set = NotBuilt.Setter;
    public static readonly FieldSymbol.FieldGetter ProtoUnit_rotation_speed_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldSetter ProtoUnit_rotation_speed_Set = NotBuilt.Setter;
    public static readonly FieldSymbol.FieldGetter ProtoUnit_reward_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldSetter ProtoUnit_reward_Set = NotBuilt.Setter;
    public static readonly FieldSymbol.FieldGetter ProtoUnit_abilities_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldSetter ProtoUnit_abilities_Set = NotBuilt.Setter;
    public static readonly FieldSymbol.FieldGetter ProtoUnit_abilities_priority_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldSetter ProtoUnit_abilities_priority_Set = NotBuilt.Setter;
    public static readonly FieldSymbol.FieldGetter ProtoUnit_states_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldSetter ProtoUnit_states_Set = NotBuilt.Setter;
    public static readonly FieldSymbol.FieldGetter ProtoUnit_sight_radius_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldSetter ProtoUnit_sight_radius_Set = NotBuilt.Setter;

    [NotBuilt] public static ICoroutine? GetConfByID(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("GetConfByID");
    [NotBuilt] public static ICoroutine? GetConfByStr(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("GetConfByStr");
}
