/*
 * Defines four field accessors of AttackArcIndicatorComponent; a call may pass the entity alone or
 * the entity and a value, and the declared result has the field's type either way.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_53
{
    public static void Register(Types types)
    {
        types.Member("AttackArcIndicatorComponent_color", "Color", IndicatorAccessors.AttackArcIndicatorComponent_color);
        types.Member("AttackArcIndicatorComponent_dangerColor", "Color", IndicatorAccessors.AttackArcIndicatorComponent_dangerColor);
        types.Member("AttackArcIndicatorComponent_dangerThickness", "float", IndicatorAccessors.AttackArcIndicatorComponent_dangerThickness);
        types.Member("AttackArcIndicatorComponent_dangerProgress", "float", IndicatorAccessors.AttackArcIndicatorComponent_dangerProgress);
    }
}
