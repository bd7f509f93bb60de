/*
 * Ends the AttackConeIndicatorComponent bindings with its outline values and lifecycle entries,
 * then opens AttackDiscIndicatorComponent, which continues in DROSK_AutoBindings_49 and
 * DROSK_AutoBindings_50.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_48
{
    public static void Register(Types types)
    {
        types.Member("AttackConeIndicatorComponent_outlineColor", "Color", IndicatorAccessors.AttackConeIndicatorComponent_outlineColor);
        types.Member("AttackConeIndicatorComponent_outlineThickness", "float", IndicatorAccessors.AttackConeIndicatorComponent_outlineThickness);
        types.Ensure("AttackConeIndicatorComponent_Ensure", IndicatorAccessors.AttackConeIndicatorComponent_Ensure);
        types.Del("AttackConeIndicatorComponent_Del", IndicatorAccessors.AttackConeIndicatorComponent_Del);
        types.Exists("AttackConeIndicatorComponent_Exists", IndicatorAccessors.AttackConeIndicatorComponent_Exists);
        // The disc has a radius but no angle entry; otherwise its values have the same names and
        // types as those of the cone.
        types.Member("AttackDiscIndicatorComponent_radius", "float", IndicatorAccessors.AttackDiscIndicatorComponent_radius);
    }
}
