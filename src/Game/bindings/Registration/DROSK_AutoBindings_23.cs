/*
 * Registers the bindings for the Stamina and DamageReduction components on the passed-in Types,
 * pairing each name with a handler in DamageCollisionAccessors.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_23
{
    public static void Register(Types types)
    {
        // Goes through ReadOnly, whereas DamageReduction_value goes through Member, so the
        // normalized stamina is exposed as a value to read.
        types.ReadOnly("Stamina_normalized", "float", DamageCollisionAccessors.Stamina_normalized);
        types.Ensure("Stamina_Ensure", DamageCollisionAccessors.Stamina_Ensure);
        types.Del("Stamina_Del", DamageCollisionAccessors.Stamina_Del);
        types.Exists("Stamina_Exists", DamageCollisionAccessors.Stamina_Exists);
        types.Member("DamageReduction_value", "float", DamageCollisionAccessors.DamageReduction_value);
        types.Ensure("DamageReduction_Ensure", DamageCollisionAccessors.DamageReduction_Ensure);
        types.Del("DamageReduction_Del", DamageCollisionAccessors.DamageReduction_Del);
        types.Exists("DamageReduction_Exists", DamageCollisionAccessors.DamageReduction_Exists);
    }
}
