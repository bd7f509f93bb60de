/*
 * Completes the PushEvent bindings begun in DROSK_AutoBindings_24 and registers the
 * CollisionAreaSyncPosWithTRSTag component.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_25
{
    public static void Register(Types types)
    {
        types.Member("PushEvent_power", "float", DamageCollisionAccessors.PushEvent_power);
        types.Member("PushEvent_ttl", "float", DamageCollisionAccessors.PushEvent_ttl);
        types.Ensure("PushEvent_Ensure", DamageCollisionAccessors.PushEvent_Ensure);
        types.Del("PushEvent_Del", DamageCollisionAccessors.PushEvent_Del);
        types.Exists("PushEvent_Exists", DamageCollisionAccessors.PushEvent_Exists);
        // The tag has Ensure, Del and Exists entries but no Member, so what these bindings expose
        // of it is its presence on an entity, not a value.
        types.Ensure("CollisionAreaSyncPosWithTRSTag_Ensure", DamageCollisionAccessors.CollisionAreaSyncPosWithTRSTag_Ensure);
        types.Del("CollisionAreaSyncPosWithTRSTag_Del", DamageCollisionAccessors.CollisionAreaSyncPosWithTRSTag_Del);
        types.Exists("CollisionAreaSyncPosWithTRSTag_Exists", DamageCollisionAccessors.CollisionAreaSyncPosWithTRSTag_Exists);
    }
}
