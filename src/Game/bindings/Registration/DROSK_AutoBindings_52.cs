/*
 * Defines the Ensure, Del and Exists functions of AttackRayIndicatorComponent and three field
 * accessors of AttackArcIndicatorComponent.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_52
{
    public static void Register(Types types)
    {
        // Ensure and Del are declared void, so a caller gets no component back from them; fields
        // are reached through the separate accessors.
        types.Ensure("AttackRayIndicatorComponent_Ensure", IndicatorAccessors.AttackRayIndicatorComponent_Ensure);
        types.Del("AttackRayIndicatorComponent_Del", IndicatorAccessors.AttackRayIndicatorComponent_Del);
        types.Exists("AttackRayIndicatorComponent_Exists", IndicatorAccessors.AttackRayIndicatorComponent_Exists);
        types.Member("AttackArcIndicatorComponent_startRadius", "float", IndicatorAccessors.AttackArcIndicatorComponent_startRadius);
        types.Member("AttackArcIndicatorComponent_endRadius", "float", IndicatorAccessors.AttackArcIndicatorComponent_endRadius);
        types.Member("AttackArcIndicatorComponent_angle", "float", IndicatorAccessors.AttackArcIndicatorComponent_angle);
    }
}
