/*
 * Completes MovementBezier: the points bz_p2 to bz_p4 join bz_p1 from DROSK_AutoBindings_33,
 * giving four Vector3 points in all, followed by the Ensure, Del and Exists entries.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_34
{
    public static void Register(Types types)
    {
        types.Member("MovementBezier_bz_p2", "Vector3", MovementAccessors.MovementBezier_bz_p2);
        types.Member("MovementBezier_bz_p3", "Vector3", MovementAccessors.MovementBezier_bz_p3);
        types.Member("MovementBezier_bz_p4", "Vector3", MovementAccessors.MovementBezier_bz_p4);
        types.Ensure("MovementBezier_Ensure", MovementAccessors.MovementBezier_Ensure);
        types.Del("MovementBezier_Del", MovementAccessors.MovementBezier_Del);
        types.Exists("MovementBezier_Exists", MovementAccessors.MovementBezier_Exists);
    }
}
