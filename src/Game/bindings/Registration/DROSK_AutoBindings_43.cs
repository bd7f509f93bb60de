/*
 * Completes the Unit component and registers the first combat functions, whose handlers are split
 * between QueryNatives for finding targets and CombatNatives for the radius test.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_43
{
    /// <summary>
    /// Combat_FindTargetAttackPos lists two types in types.T to declare two results, the bool
    /// first; its 0 means that neither agent nor target may be left out.
    /// </summary>
    public static void Register(Types types)
    {
        types.Ensure("Unit_Ensure", UnitNavAccessors.Unit_Ensure);
        types.Method("Unit_GetAbilitiesPriority", types.TArr("string"), UnitNavAccessors.Unit_GetAbilitiesPriority);
        types.Del("Unit_Del", UnitNavAccessors.Unit_Del);
        types.Exists("Unit_Exists", UnitNavAccessors.Unit_Exists);
        types.Func("Combat_FindTarget", "ecs.Entity", QueryNatives.Combat_FindTarget, types.A("agent", "ecs.Entity"));
        // Two results: whether a position was found, and the position.
        types.Func("Combat_FindTargetAttackPos", types.T("bool", "Vector3"), 0, QueryNatives.Combat_FindTargetAttackPos,
            types.A("agent", "ecs.Entity"), types.A("target", "ecs.Entity"));
        types.Func("Combat_IsInAttackRadius", "bool", CombatNatives.Combat_IsInAttackRadius, types.A("agent", "ecs.Entity"), types.A("target", "ecs.Entity"));
    }
}
