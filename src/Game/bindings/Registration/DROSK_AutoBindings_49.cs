/*
 * Registers the fill colour and danger values of AttackDiscIndicatorComponent, between its radius
 * in DROSK_AutoBindings_48 and its outline and lifecycle entries in DROSK_AutoBindings_50.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_49
{
    public static void Register(Types types)
    {
        types.Member("AttackDiscIndicatorComponent_color", "Color", IndicatorAccessors.AttackDiscIndicatorComponent_color);
        types.Member("AttackDiscIndicatorComponent_dangerColor", "Color", IndicatorAccessors.AttackDiscIndicatorComponent_dangerColor);
        types.Member("AttackDiscIndicatorComponent_dangerThickness", "float", IndicatorAccessors.AttackDiscIndicatorComponent_dangerThickness);
        types.Member("AttackDiscIndicatorComponent_dangerProgress", "float", IndicatorAccessors.AttackDiscIndicatorComponent_dangerProgress);
    }
}
