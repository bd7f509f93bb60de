/*
 * Completes MovementLinearDestination, including its Init method, and registers the dir and speed
 * of MovementLinear; DROSK_AutoBindings_33 adds the lifecycle entries for the latter.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_32
{
    public static void Register(Types types)
    {
        types.Member("MovementLinearDestination_spawnTime", "float", MovementAccessors.MovementLinearDestination_spawnTime);
        types.Ensure("MovementLinearDestination_Ensure", MovementAccessors.MovementLinearDestination_Ensure);
        // Init takes startPos, endPos and ttl but not spawnTime, which has its own Member entry
        // above. Both positions are Vector3, so swapping them would not show up as a type
        // mismatch.
        types.Method("MovementLinearDestination_Init", types.T("void"), MovementAccessors.MovementLinearDestination_Init,
            types.A("startPos", "Vector3"), types.A("endPos", "Vector3"), types.A("ttl", "float"));
        types.Del("MovementLinearDestination_Del", MovementAccessors.MovementLinearDestination_Del);
        types.Exists("MovementLinearDestination_Exists", MovementAccessors.MovementLinearDestination_Exists);
        types.Member("MovementLinear_dir", "Vector3", MovementAccessors.MovementLinear_dir);
        types.Member("MovementLinear_speed", "float", MovementAccessors.MovementLinear_speed);
    }
}
