/*
 * Gives MovementLinear its lifecycle entries and begins MovementBezier with its two ttl values and
 * first point; DROSK_AutoBindings_34 registers points two to four and the lifecycle entries.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_33
{
    public static void Register(Types types)
    {
        types.Ensure("MovementLinear_Ensure", MovementAccessors.MovementLinear_Ensure);
        types.Del("MovementLinear_Del", MovementAccessors.MovementLinear_Del);
        types.Exists("MovementLinear_Exists", MovementAccessors.MovementLinear_Exists);
        types.Member("MovementBezier_max_ttl", "float", MovementAccessors.MovementBezier_max_ttl);
        types.Member("MovementBezier_curr_ttl", "float", MovementAccessors.MovementBezier_curr_ttl);
        types.Member("MovementBezier_bz_p1", "Vector3", MovementAccessors.MovementBezier_bz_p1);
    }
}
