/*
 * Exposes the game's config records to scripts as delegates: a creator per class, a getter and
 * setter per field, and two lookup callbacks. The creators put a new record into a value; the
 * getters and setters reach the record through FieldValues.Host and move one member between it and
 * a script value. A setter stores the member first and ends with StoreBack, so a cast that fails
 * leaves both the record and the receiver as they were. The lookups pop an id, ask the config
 * store and push the record it returns. No state is kept here beyond the delegates, which capture
 * nothing; what scripts share is the records themselves.
 */
using drosk;
using Ormsand.Autogen;

namespace Ormsand;

/// <summary>
/// The config classes over the generated records (ConfBase, ConfDROSK, ConfState, ItemAmount, ConfAbility,
/// ProtoEntity, ProtoUnit): their creators, getters and setters, and GetConfByID and GetConfByStr. A value
/// of these classes holds the record itself, the same object the config store, the game and the unit world
/// use, so an assignment changes that record for the rest of the process. Unsigned fields read as 0 to
/// 4294967295; numbers convert to integers as <see cref="DroskConvert"/> says. A list field reads as a new
/// array each time; assigning an array replaces the record's list by its elements.
/// </summary>
public static class ConfigClasses
{
    /// <summary>
    /// The record starts with whatever its constructor sets and is not entered into the config
    /// store here. The value takes the type handed in, not a fixed handle, so it carries exactly
    /// the type the machine asked to create.
    /// </summary>
    public static readonly VM.ClassCreator ConfBase_New = static (VM.Frame frm, ref Val v, IType type) => v.SetObj(new ConfBase(), type);
    public static readonly FieldSymbol.FieldGetter ConfBase_id_Get = static (frm, v, ref res, fld) => res.SetInt(v.Host<ConfBase>().id);
    /// <summary>
    /// The receiver is resolved before the number is converted, so a receiver that holds no object,
    /// or one of another class, fails first and nothing is written. The integer setters below
    /// follow the same order.
    /// </summary>
    public static readonly FieldSymbol.FieldSetter ConfBase_id_Set = static (frm, ref ctx, v, fld) => { ctx.Host<ConfBase>().id = DroskConvert.ToUInt32(v._num); ctx.StoreBack(); };
    public static readonly FieldSymbol.FieldGetter ConfBase_strid_Get = static (frm, v, ref res, fld) => res.SetStr(v.Host<ConfBase>().strid);
    /// <summary>
    /// The ! has no effect at run time: a null text is stored in the record as null. The other text
    /// setters do the same, so code that reads these fields from a record a script has touched can
    /// meet null.
    /// </summary>
    public static readonly FieldSymbol.FieldSetter ConfBase_strid_Set = static (frm, ref ctx, v, fld) => { ctx.Host<ConfBase>().strid = v.str!; ctx.StoreBack(); };

    /// <summary>
    /// A ConfDROSK is a record of two texts that other records hold as a member: ConfState.script,
    /// ConfAbility.script, ConfAbility.cond and ProtoEntity.script all store one.
    /// </summary>
    public static readonly VM.ClassCreator ConfDROSK_New = static (VM.Frame frm, ref Val v, IType type) => v.SetObj(new ConfDROSK(), type);
    public static readonly FieldSymbol.FieldGetter ConfDROSK_module_Get = static (frm, v, ref res, fld) => res.SetStr(v.Host<ConfDROSK>().module);
    public static readonly FieldSymbol.FieldSetter ConfDROSK_module_Set = static (frm, ref ctx, v, fld) => { ctx.Host<ConfDROSK>().module = v.str!; ctx.StoreBack(); };
    public static readonly FieldSymbol.FieldGetter ConfDROSK_fn_Get = static (frm, v, ref res, fld) => res.SetStr(v.Host<ConfDROSK>().fn);
    public static readonly FieldSymbol.FieldSetter ConfDROSK_fn_Set = static (frm, ref ctx, v, fld) => { ctx.Host<ConfDROSK>().fn = v.str!; ctx.StoreBack(); };

    public static readonly VM.ClassCreator ConfState_New = static (VM.Frame frm, ref Val v, IType type) => v.SetObj(new ConfState(), type);
    public static readonly FieldSymbol.FieldGetter ConfState_name_Get = static (frm, v, ref res, fld) => res.SetStr(v.Host<ConfState>().name);
    public static readonly FieldSymbol.FieldSetter ConfState_name_Set = static (frm, ref ctx, v, fld) => { ctx.Host<ConfState>().name = v.str!; ctx.StoreBack(); };
    /// <summary>
    /// Hands out the nested record itself, not a copy: a script that reads state.script and then
    /// sets fn on it changes what this ConfState holds. The type handle is read when the getter
    /// runs, not when this class is initialised, so it need not exist before these fields do.
    /// </summary>
    public static readonly FieldSymbol.FieldGetter ConfState_script_Get = static (frm, v, ref res, fld) => res.SetObj(v.Host<ConfState>().script, DROSK_Types.Type_ConfDROSK);
    /// <summary>
    /// The cast checks the object's class before the member is assigned: a payload of another class
    /// throws and the old script stays. Null passes the cast and clears the member. After a
    /// successful assignment the record and the script's value refer to one ConfDROSK, so later
    /// changes through either show in both.
    /// </summary>
    public static readonly FieldSymbol.FieldSetter ConfState_script_Set = static (frm, ref ctx, v, fld) => { ctx.Host<ConfState>().script = (ConfDROSK)v._obj!; ctx.StoreBack(); };

    /// <summary>
    /// A record made here can go straight to a native that takes an item: Loot_Spawn pops its
    /// argument as an ItemAmount and reads proto_id and amount from it.
    /// </summary>
    public static readonly VM.ClassCreator ItemAmount_New = static (VM.Frame frm, ref Val v, IType type) => v.SetObj(new ItemAmount(), type);
    public static readonly FieldSymbol.FieldGetter ItemAmount_proto_id_Get = static (frm, v, ref res, fld) => res.SetInt(v.Host<ItemAmount>().proto_id);
    public static readonly FieldSymbol.FieldSetter ItemAmount_proto_id_Set = static (frm, ref ctx, v, fld) => { ctx.Host<ItemAmount>().proto_id = DroskConvert.ToUInt32(v._num); ctx.StoreBack(); };
    public static readonly FieldSymbol.FieldGetter ItemAmount_amount_Get = static (frm, v, ref res, fld) => res.SetInt(v.Host<ItemAmount>().amount);
    /// <summary>
    /// The amount is a 64-bit integer, but it passes through a script number, a double, which holds
    /// whole numbers exactly only up to 9007199254740992. Loot_Spawn narrows it further to its low
    /// 32 bits: 4294967297 stored here would spawn 1.
    /// </summary>
    public static readonly FieldSymbol.FieldSetter ItemAmount_amount_Set = static (frm, ref ctx, v, fld) => { ctx.Host<ItemAmount>().amount = DroskConvert.ToInt64(v._num); ctx.StoreBack(); };

    public static readonly VM.ClassCreator ConfAbility_New = static (VM.Frame frm, ref Val v, IType type) => v.SetObj(new ConfAbility(), type);
    public static readonly FieldSymbol.FieldGetter ConfAbility_name_Get = static (frm, v, ref res, fld) => res.SetStr(v.Host<ConfAbility>().name);
    public static readonly FieldSymbol.FieldSetter ConfAbility_name_Set = static (frm, ref ctx, v, fld) => { ctx.Host<ConfAbility>().name = v.str!; ctx.StoreBack(); };
    public static readonly FieldSymbol.FieldGetter ConfAbility_ui_slot_Get = static (frm, v, ref res, fld) => res.SetInt(v.Host<ConfAbility>().ui_slot);
    /// <summary>
    /// ui_slot is signed and goes through ToInt32, unlike stamina_cost below, which goes through
    /// ToUInt32. Keep the conversion matched to the record's field type when adding a member.
    /// </summary>
    public static readonly FieldSymbol.FieldSetter ConfAbility_ui_slot_Set = static (frm, ref ctx, v, fld) => { ctx.Host<ConfAbility>().ui_slot = DroskConvert.ToInt32(v._num); ctx.StoreBack(); };
    public static readonly FieldSymbol.FieldGetter ConfAbility_stamina_cost_Get = static (frm, v, ref res, fld) => res.SetInt(v.Host<ConfAbility>().stamina_cost);
    public static readonly FieldSymbol.FieldSetter ConfAbility_stamina_cost_Set = static (frm, ref ctx, v, fld) => { ctx.Host<ConfAbility>().stamina_cost = DroskConvert.ToUInt32(v._num); ctx.StoreBack(); };
    public static readonly FieldSymbol.FieldGetter ConfAbility_cooldown_Get = static (frm, v, ref res, fld) => res.SetFlt(v.Host<ConfAbility>().cooldown);
    /// <summary>
    /// Narrowed to single precision, so a script may not read back the number it wrote: 0.1 returns
    /// as about 0.100000001, while 0.5 returns exactly. The other fractional fields behave alike,
    /// so scripts should not compare them for equality with such literals.
    /// </summary>
    public static readonly FieldSymbol.FieldSetter ConfAbility_cooldown_Set = static (frm, ref ctx, v, fld) => { ctx.Host<ConfAbility>().cooldown = (float)v._num; ctx.StoreBack(); };
    public static readonly FieldSymbol.FieldGetter ConfAbility_attack_radius_Get = static (frm, v, ref res, fld) => res.SetFlt(v.Host<ConfAbility>().attack_radius);
    public static readonly FieldSymbol.FieldSetter ConfAbility_attack_radius_Set = static (frm, ref ctx, v, fld) => { ctx.Host<ConfAbility>().attack_radius = (float)v._num; ctx.StoreBack(); };
    public static readonly FieldSymbol.FieldGetter ConfAbility_blocks_input_Get = static (frm, v, ref res, fld) => res.SetBool(v.Host<ConfAbility>().blocks_input);
    /// <summary>
    /// bval is true only for the number 1.0, so assigning 2 stores false, not true.
    /// </summary>
    public static readonly FieldSymbol.FieldSetter ConfAbility_blocks_input_Set = static (frm, ref ctx, v, fld) => { ctx.Host<ConfAbility>().blocks_input = v.bval; ctx.StoreBack(); };
    public static readonly FieldSymbol.FieldGetter ConfAbility_can_toggle_Get = static (frm, v, ref res, fld) => res.SetBool(v.Host<ConfAbility>().can_toggle);
    public static readonly FieldSymbol.FieldSetter ConfAbility_can_toggle_Set = static (frm, ref ctx, v, fld) => { ctx.Host<ConfAbility>().can_toggle = v.bval; ctx.StoreBack(); };
    public static readonly FieldSymbol.FieldGetter ConfAbility_script_Get = static (frm, v, ref res, fld) => res.SetObj(v.Host<ConfAbility>().script, DROSK_Types.Type_ConfDROSK);
    public static readonly FieldSymbol.FieldSetter ConfAbility_script_Set = static (frm, ref ctx, v, fld) => { ctx.Host<ConfAbility>().script = (ConfDROSK)v._obj!; ctx.StoreBack(); };
    /// <summary>
    /// cond has the same class as script, so the casts in the two setters cannot tell them apart,
    /// and both members may refer to one object.
    /// </summary>
    public static readonly FieldSymbol.FieldGetter ConfAbility_cond_Get = static (frm, v, ref res, fld) => res.SetObj(v.Host<ConfAbility>().cond, DROSK_Types.Type_ConfDROSK);
    public static readonly FieldSymbol.FieldSetter ConfAbility_cond_Set = static (frm, ref ctx, v, fld) => { ctx.Host<ConfAbility>().cond = (ConfDROSK)v._obj!; ctx.StoreBack(); };

    public static readonly VM.ClassCreator ProtoEntity_New = static (VM.Frame frm, ref Val v, IType type) => v.SetObj(new ProtoEntity(), type);
    public static readonly FieldSymbol.FieldGetter ProtoEntity_prefab_Get = static (frm, v, ref res, fld) => res.SetStr(v.Host<ProtoEntity>().prefab);
    public static readonly FieldSymbol.FieldSetter ProtoEntity_prefab_Set = static (frm, ref ctx, v, fld) => { ctx.Host<ProtoEntity>().prefab = v.str!; ctx.StoreBack(); };
    public static readonly FieldSymbol.FieldGetter ProtoEntity_script_Get = static (frm, v, ref res, fld) => res.SetObj(v.Host<ProtoEntity>().script, DROSK_Types.Type_ConfDROSK);
    public static readonly FieldSymbol.FieldSetter ProtoEntity_script_Set = static (frm, ref ctx, v, fld) => { ctx.Host<ProtoEntity>().script = (ConfDROSK)v._obj!; ctx.StoreBack(); };
    /// <summary>
    /// Texts travel as object payloads typed string. Since the array is a snapshot, a script that
    /// appends to it must assign it back to precache for the record to change.
    /// </summary>
    public static readonly FieldSymbol.FieldGetter ProtoEntity_precache_Get = static (frm, v, ref res, fld) => res.SetList(v.Host<ProtoEntity>().precache, Types.String);
    /// <summary>
    /// The record keeps its own List object, which is emptied and refilled, so code that already
    /// holds that list sees the new contents. The field symbol is passed only to name the member
    /// when the value holds no list. Null elements pass the check and are copied as null.
    /// </summary>
    public static readonly FieldSymbol.FieldSetter ProtoEntity_precache_Set = static (frm, ref ctx, v, fld) => { ctx.Host<ProtoEntity>().precache.AssignList(v, fld); ctx.StoreBack(); };

    public static readonly VM.ClassCreator ProtoUnit_New = static (VM.Frame frm, ref Val v, IType type) => v.SetObj(new ProtoUnit(), type);
    public static readonly FieldSymbol.FieldGetter ProtoUnit_hp_bar_prefab_Get = static (frm, v, ref res, fld) => res.SetStr(v.Host<ProtoUnit>().hp_bar_prefab);
    public static readonly FieldSymbol.FieldSetter ProtoUnit_hp_bar_prefab_Set = static (frm, ref ctx, v, fld) => { ctx.Host<ProtoUnit>().hp_bar_prefab = v.str!; ctx.StoreBack(); };
    public static readonly FieldSymbol.FieldGetter ProtoUnit_hp_Get = static (frm, v, ref res, fld) => res.SetInt(v.Host<ProtoUnit>().hp);
    public static readonly FieldSymbol.FieldSetter ProtoUnit_hp_Set = static (frm, ref ctx, v, fld) => { ctx.Host<ProtoUnit>().hp = DroskConvert.ToUInt32(v._num); ctx.StoreBack(); };
    public static readonly FieldSymbol.FieldGetter ProtoUnit_mass_Get = static (frm, v, ref res, fld) => res.SetFlt(v.Host<ProtoUnit>().mass);
    public static readonly FieldSymbol.FieldSetter ProtoUnit_mass_Set = static (frm, ref ctx, v, fld) => { ctx.Host<ProtoUnit>().mass = (float)v._num; ctx.StoreBack(); };
    public static readonly FieldSymbol.FieldGetter ProtoUnit_stamina_Get = static (frm, v, ref res, fld) => res.SetInt(v.Host<ProtoUnit>().stamina);
    public static readonly FieldSymbol.FieldSetter ProtoUnit_stamina_Set = static (frm, ref ctx, v, fld) => { ctx.Host<ProtoUnit>().stamina = DroskConvert.ToUInt32(v._num); ctx.StoreBack(); };
    public static readonly FieldSymbol.FieldGetter ProtoUnit_stamina_restore_per_sec_Get = static (frm, v, ref res, fld) => res.SetInt(v.Host<ProtoUnit>().stamina_restore_per_sec);
    /// <summary>
    /// An unsigned integer rate, so a fraction such as 0.5 cannot be kept here;
    /// stamina_per_move_sec below is a float and can hold one.
    /// </summary>
    public static readonly FieldSymbol.FieldSetter ProtoUnit_stamina_restore_per_sec_Set = static (frm, ref ctx, v, fld) => { ctx.Host<ProtoUnit>().stamina_restore_per_sec = DroskConvert.ToUInt32(v._num); ctx.StoreBack(); };
    public static readonly FieldSymbol.FieldGetter ProtoUnit_stamina_per_move_sec_Get = static (frm, v, ref res, fld) => res.SetFlt(v.Host<ProtoUnit>().stamina_per_move_sec);
    public static readonly FieldSymbol.FieldSetter ProtoUnit_stamina_per_move_sec_Set = static (frm, ref ctx, v, fld) => { ctx.Host<ProtoUnit>().stamina_per_move_sec = (float)v._num; ctx.StoreBack(); };
    public static readonly FieldSymbol.FieldGetter ProtoUnit_radius_Get = static (frm, v, ref res, fld) => res.SetFlt(v.Host<ProtoUnit>().radius);
    public static readonly FieldSymbol.FieldSetter ProtoUnit_radius_Set = static (frm, ref ctx, v, fld) => { ctx.Host<ProtoUnit>().radius = (float)v._num; ctx.StoreBack(); };
    public static readonly FieldSymbol.FieldGetter ProtoUnit_height_Get = static (frm, v, ref res, fld) => res.SetFlt(v.Host<ProtoUnit>().height);
    public static readonly FieldSymbol.FieldSetter ProtoUnit_height_Set = static (frm, ref ctx, v, fld) => { ctx.Host<ProtoUnit>().height = (float)v._num; ctx.StoreBack(); };
    public static readonly FieldSymbol.FieldGetter ProtoUnit_attack_radius_Get = static (frm, v, ref res, fld) => res.SetFlt(v.Host<ProtoUnit>().attack_radius);
    /// <summary>
    /// Writes the record only. The combat natives read and set the attack radius on a unit's
    /// Combatant, which this setter does not touch.
    /// </summary>
    public static readonly FieldSymbol.FieldSetter ProtoUnit_attack_radius_Set = static (frm, ref ctx, v, fld) => { ctx.Host<ProtoUnit>().attack_radius = (float)v._num; ctx.StoreBack(); };
    public static readonly FieldSymbol.FieldGetter ProtoUnit_move_speed_Get = static (frm, v, ref res, fld) => res.SetFlt(v.Host<ProtoUnit>().move_speed);
    public static readonly FieldSymbol.FieldSetter ProtoUnit_move_speed_Set = static (frm, ref ctx, v, fld) => { ctx.Host<ProtoUnit>().move_speed = (float)v._num; ctx.StoreBack(); };
    public static readonly FieldSymbol.FieldGetter ProtoUnit_rotation_speed_Get = static (frm, v, ref res, fld) => res.SetFlt(v.Host<ProtoUnit>().rotation_speed);
    public static readonly FieldSymbol.FieldSetter ProtoUnit_rotation_speed_Set = static (frm, ref ctx, v, fld) => { ctx.Host<ProtoUnit>().rotation_speed = (float)v._num; ctx.StoreBack(); };
    /// <summary>
    /// The array is new but its elements are the record's own ItemAmount objects: setting amount on
    /// the first element changes this unit's reward, while adding an element to the array does not.
    /// The abilities and states getters share their elements in the same way.
    /// </summary>
    public static readonly FieldSymbol.FieldGetter ProtoUnit_reward_Get = static (frm, v, ref res, fld) => res.SetList(v.Host<ProtoUnit>().reward, DROSK_Types.Type_ItemAmount);
    /// <summary>
    /// The elements are checked as ItemAmount before the list is cleared: with two rewards and a
    /// ConfState as third element, the assignment throws and the old rewards remain.
    /// </summary>
    public static readonly FieldSymbol.FieldSetter ProtoUnit_reward_Set = static (frm, ref ctx, v, fld) => { ctx.Host<ProtoUnit>().reward.AssignList(v, fld); ctx.StoreBack(); };
    public static readonly FieldSymbol.FieldGetter ProtoUnit_abilities_Get = static (frm, v, ref res, fld) => res.SetList(v.Host<ProtoUnit>().abilities, DROSK_Types.Type_ConfAbility);
    public static readonly FieldSymbol.FieldSetter ProtoUnit_abilities_Set = static (frm, ref ctx, v, fld) => { ctx.Host<ProtoUnit>().abilities.AssignList(v, fld); ctx.StoreBack(); };
    public static readonly FieldSymbol.FieldGetter ProtoUnit_abilities_priority_Get = static (frm, v, ref res, fld) => res.SetList(v.Host<ProtoUnit>().abilities_priority, Types.String);
    /// <summary>
    /// These are texts, not ConfAbility records, and the list is independent of abilities:
    /// assigning either one leaves the other as it was.
    /// </summary>
    public static readonly FieldSymbol.FieldSetter ProtoUnit_abilities_priority_Set = static (frm, ref ctx, v, fld) => { ctx.Host<ProtoUnit>().abilities_priority.AssignList(v, fld); ctx.StoreBack(); };
    public static readonly FieldSymbol.FieldGetter ProtoUnit_states_Get = static (frm, v, ref res, fld) => res.SetList(v.Host<ProtoUnit>().states, DROSK_Types.Type_ConfState);
    public static readonly FieldSymbol.FieldSetter ProtoUnit_states_Set = static (frm, ref ctx, v, fld) => { ctx.Host<ProtoUnit>().states.AssignList(v, fld); ctx.StoreBack(); };
    public static readonly FieldSymbol.FieldGetter ProtoUnit_sight_radius_Get = static (frm, v, ref res, fld) => res.SetFlt(v.Host<ProtoUnit>().sight_radius);
    public static readonly FieldSymbol.FieldSetter ProtoUnit_sight_radius_Set = static (frm, ref ctx, v, fld) => { ctx.Host<ProtoUnit>().sight_radius = (float)v._num; ctx.StoreBack(); };

    /// <summary>The record of a numeric id (converted as an unsigned field), typed ConfBase whatever its class.</summary>
    public static ICoroutine? GetConfByID(VM.Frame frm, FuncArgsInfo args_info, ref Drox status)
    {
        uint id = frm.PopUInt();
        // The lookup runs before the push, so if it throws, no result reaches the stack. The
        // ConfBase handle only labels the value: the payload keeps its real class, and Host checks
        // that class, not the label, so the ProtoUnit getters work on a record found here if it is
        // a ProtoUnit.
        frm.PushObj(GameServices.Configs().Get<ConfBase>(id), DROSK_Types.Type_ConfBase);
        // Null means there is no coroutine to wait on: the result is already on the stack.
        return null;
    }

    /// <summary>The record of a text id, typed ConfBase whatever its class.</summary>
    public static ICoroutine? GetConfByStr(VM.Frame frm, FuncArgsInfo args_info, ref Drox status)
    {
        string? strid = frm.PopStr();
        // The ! does not check anything: a null text goes to the store's lookup as it is.
        frm.PushObj(GameServices.Configs().Get<ConfBase>(strid!), DROSK_Types.Type_ConfBase);
        return null;
    }
}
