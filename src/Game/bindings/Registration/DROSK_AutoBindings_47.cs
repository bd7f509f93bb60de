/*
 * Registers the fill colour and danger values of AttackConeIndicatorComponent; its radius and
 * angle are in DROSK_AutoBindings_46, its outline and lifecycle entries in DROSK_AutoBindings_48.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_47
{
    public static void Register(Types types)
    {
        // Color is the class that DROSK_AutoBindings_46 defines.
        types.Member("AttackConeIndicatorComponent_color", "Color", IndicatorAccessors.AttackConeIndicatorComponent_color);
        types.Member("AttackConeIndicatorComponent_dangerColor", "Color", IndicatorAccessors.AttackConeIndicatorComponent_dangerColor);
        types.Member("AttackConeIndicatorComponent_dangerThickness", "float", IndicatorAccessors.AttackConeIndicatorComponent_dangerThickness);
        types.Member("AttackConeIndicatorComponent_dangerProgress", "float", IndicatorAccessors.AttackConeIndicatorComponent_dangerProgress);
    }
}
