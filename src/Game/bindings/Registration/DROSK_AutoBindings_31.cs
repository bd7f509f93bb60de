/*
 * Finishes UnitAimComponent with its lifecycle entries and starts MovementLinearDestination, which
 * DROSK_AutoBindings_32 completes with spawnTime, Init and its own lifecycle entries.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_31
{
    public static void Register(Types types)
    {
        types.Ensure("UnitAimComponent_Ensure", MovementAccessors.UnitAimComponent_Ensure);
        types.Del("UnitAimComponent_Del", MovementAccessors.UnitAimComponent_Del);
        types.Exists("UnitAimComponent_Exists", MovementAccessors.UnitAimComponent_Exists);
        // The three values from here on have the same names and types as the arguments of
        // MovementLinearDestination_Init.
        types.Member("MovementLinearDestination_startPos", "Vector3", MovementAccessors.MovementLinearDestination_startPos);
        types.Member("MovementLinearDestination_endPos", "Vector3", MovementAccessors.MovementLinearDestination_endPos);
        types.Member("MovementLinearDestination_ttl", "float", MovementAccessors.MovementLinearDestination_ttl);
    }
}
