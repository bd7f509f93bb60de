/*
 * Defines four native functions in the root namespace, one for each listed field of
 * AttackRayIndicatorComponent; Declare.Member gives each an entity argument, an optional value and
 * a result of the value's type.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_51
{
    public static void Register(Types types)
    {
        types.Member("AttackRayIndicatorComponent_thickness", "float", IndicatorAccessors.AttackRayIndicatorComponent_thickness);
        types.Member("AttackRayIndicatorComponent_color", "Color", IndicatorAccessors.AttackRayIndicatorComponent_color);
        types.Member("AttackRayIndicatorComponent_dangerColor", "Color", IndicatorAccessors.AttackRayIndicatorComponent_dangerColor);
        types.Member("AttackRayIndicatorComponent_dangerProgress", "float", IndicatorAccessors.AttackRayIndicatorComponent_dangerProgress);
    }
}
