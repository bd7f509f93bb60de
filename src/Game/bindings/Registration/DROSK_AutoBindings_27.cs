/*
 * Finishes CollisionRect with its Ensure, Del and Exists entries, then begins CollisionCircle,
 * which continues in DROSK_AutoBindings_28 with sector and its own lifecycle entries.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_27
{
    public static void Register(Types types)
    {
        types.Ensure("CollisionRect_Ensure", DamageCollisionAccessors.CollisionRect_Ensure);
        types.Del("CollisionRect_Del", DamageCollisionAccessors.CollisionRect_Del);
        types.Exists("CollisionRect_Exists", DamageCollisionAccessors.CollisionRect_Exists);
        // Shares the pos and fwd layout of CollisionRect, with radius in place of width and
        // length.
        types.Member("CollisionCircle_pos", "Vector3", DamageCollisionAccessors.CollisionCircle_pos);
        types.Member("CollisionCircle_fwd", "Vector3", DamageCollisionAccessors.CollisionCircle_fwd);
        types.Member("CollisionCircle_radius", "float", DamageCollisionAccessors.CollisionCircle_radius);
    }
}
