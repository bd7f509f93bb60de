/*
 * Registers Combat_GetTarget, the NavAgent component and Loot_Spawn. NavAgent is driven mainly
 * through methods: its one exposed value is read-only, and speed, acceleration, destination and
 * active state each have a setter method.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_45
{
    public static void Register(Types types)
    {
        types.Func("Combat_GetTarget", "ecs.Entity", CombatNatives.Combat_GetTarget, types.A("agent", "ecs.Entity"));
        // Read-only, so a caller that wants to change the state goes through NavAgent_SetActive.
        types.ReadOnly("NavAgent_isActive", "bool", UnitNavAccessors.NavAgent_isActive);
        types.Ensure("NavAgent_Ensure", UnitNavAccessors.NavAgent_Ensure);
        // Takes a ProtoUnit, the class defined in DROSK_AutoBindings_5.
        types.Method("NavAgent_Init", types.T("void"), UnitNavAccessors.NavAgent_Init, types.A("tfm", "Transform"), types.A("proto", "ProtoUnit"));
        types.Method("NavAgent_SetSpeed", types.T("void"), UnitNavAccessors.NavAgent_SetSpeed, types.A("speed", "float"));
        types.Method("NavAgent_SetAcceleration", types.T("void"), UnitNavAccessors.NavAgent_SetAcceleration, types.A("value", "float"));
        types.Method("NavAgent_SetDestination", types.T("void"), UnitNavAccessors.NavAgent_SetDestination, types.A("pos", "Vector3"));
        types.Method("NavAgent_SetActive", types.T("void"), UnitNavAccessors.NavAgent_SetActive, types.A("isActive", "bool"));
        types.Del("NavAgent_Del", UnitNavAccessors.NavAgent_Del);
        types.Exists("NavAgent_Exists", UnitNavAccessors.NavAgent_Exists);
        // Takes a single ItemAmount, while ProtoUnit.reward is an array of them, so a whole reward
        // needs one call per element.
        types.Func("Loot_Spawn", "void", CombatNatives.Loot_Spawn, types.A("agent", "ecs.Entity"), types.A("item", "ItemAmount"), types.A("position", "Vector3"));
    }
}
