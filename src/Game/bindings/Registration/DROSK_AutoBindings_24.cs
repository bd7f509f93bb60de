/*
 * Registers the DamageEvent bindings, then the direction of PushEvent; the remaining PushEvent
 * entries are registered by DROSK_AutoBindings_25.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_24
{
    public static void Register(Types types)
    {
        // The inflictor is typed as an entity and the amount as an int, the same pair of types
        // that WaitDamage declares as its results.
        types.Member("DamageEvent_inflictor", "ecs.Entity", DamageCollisionAccessors.DamageEvent_inflictor);
        types.Member("DamageEvent_amount", "int", DamageCollisionAccessors.DamageEvent_amount);
        types.Ensure("DamageEvent_Ensure", DamageCollisionAccessors.DamageEvent_Ensure);
        types.Del("DamageEvent_Del", DamageCollisionAccessors.DamageEvent_Del);
        types.Exists("DamageEvent_Exists", DamageCollisionAccessors.DamageEvent_Exists);
        types.Member("PushEvent_direction", "Vector3", DamageCollisionAccessors.PushEvent_direction);
    }
}
