/*
 * Registers combat functions from CombatNatives for radius checks and for setting the attack
 * radius and target.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_44
{
    public static void Register(Types types)
    {
        // The radius sits between the two entities, so the argument order differs from
        // Combat_IsInAttackRadius, which takes agent and target alone.
        types.Func("Combat_IsInRadius", "bool", CombatNatives.Combat_IsInRadius, types.A("agent", "ecs.Entity"), types.A("radius", "float"), types.A("target", "ecs.Entity"));
        types.Func("Combat_GetRadius", "float", CombatNatives.Combat_GetRadius, types.A("agent", "ecs.Entity"));
        // Declares a float result, unlike Combat_SetTarget, which returns nothing.
        types.Func("Combat_SetAttackRadius", "float", CombatNatives.Combat_SetAttackRadius, types.A("agent", "ecs.Entity"), types.A("value", "float"));
        types.Func("Combat_SetTarget", "void", CombatNatives.Combat_SetTarget, types.A("agent", "ecs.Entity"), types.A("target", "ecs.Entity"));
    }
}
