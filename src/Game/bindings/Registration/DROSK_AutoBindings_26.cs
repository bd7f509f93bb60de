/*
 * Registers the four CollisionRect values; the matching Ensure, Del and Exists entries are in
 * DROSK_AutoBindings_27, so a change to this component touches both classes.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_26
{
    public static void Register(Types types)
    {
        types.Member("CollisionRect_pos", "Vector3", DamageCollisionAccessors.CollisionRect_pos);
        types.Member("CollisionRect_fwd", "Vector3", DamageCollisionAccessors.CollisionRect_fwd);
        types.Member("CollisionRect_width", "float", DamageCollisionAccessors.CollisionRect_width);
        types.Member("CollisionRect_length", "float", DamageCollisionAccessors.CollisionRect_length);
    }
}
