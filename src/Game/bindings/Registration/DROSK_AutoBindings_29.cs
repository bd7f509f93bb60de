/*
 * Registers three small components from DamageCollisionAccessors: TTL, InputJoystickTargetTag and
 * JoystickInputComponent. TTL is the one with a value.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_29
{
    public static void Register(Types types)
    {
        types.Member("TTL_ttl", "float", DamageCollisionAccessors.TTL_ttl);
        types.Ensure("TTL_Ensure", DamageCollisionAccessors.TTL_Ensure);
        types.Del("TTL_Del", DamageCollisionAccessors.TTL_Del);
        types.Exists("TTL_Exists", DamageCollisionAccessors.TTL_Exists);
        // Neither this tag nor JoystickInputComponent has a Member entry, so these bindings let a
        // caller add, remove and test them but expose no data of theirs.
        types.Ensure("InputJoystickTargetTag_Ensure", DamageCollisionAccessors.InputJoystickTargetTag_Ensure);
        types.Del("InputJoystickTargetTag_Del", DamageCollisionAccessors.InputJoystickTargetTag_Del);
        types.Exists("InputJoystickTargetTag_Exists", DamageCollisionAccessors.InputJoystickTargetTag_Exists);
        types.Ensure("JoystickInputComponent_Ensure", DamageCollisionAccessors.JoystickInputComponent_Ensure);
        types.Del("JoystickInputComponent_Del", DamageCollisionAccessors.JoystickInputComponent_Del);
        types.Exists("JoystickInputComponent_Exists", DamageCollisionAccessors.JoystickInputComponent_Exists);
    }
}
