/*
 * Finishes AttackDiscIndicatorComponent with its outline values and lifecycle entries, then
 * registers the distance of AttackRayIndicatorComponent.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_50
{
    public static void Register(Types types)
    {
        types.Member("AttackDiscIndicatorComponent_outlineColor", "Color", IndicatorAccessors.AttackDiscIndicatorComponent_outlineColor);
        types.Member("AttackDiscIndicatorComponent_outlineThickness", "float", IndicatorAccessors.AttackDiscIndicatorComponent_outlineThickness);
        // Ensure, Del and Exists cover the component as a whole, so they come once per component
        // however many classes its values are spread over.
        types.Ensure("AttackDiscIndicatorComponent_Ensure", IndicatorAccessors.AttackDiscIndicatorComponent_Ensure);
        types.Del("AttackDiscIndicatorComponent_Del", IndicatorAccessors.AttackDiscIndicatorComponent_Del);
        types.Exists("AttackDiscIndicatorComponent_Exists", IndicatorAccessors.AttackDiscIndicatorComponent_Exists);
        types.Member("AttackRayIndicatorComponent_distance", "float", IndicatorAccessors.AttackRayIndicatorComponent_distance);
    }
}
