/*
 * Defines the two outline accessors of AttackArcIndicatorComponent, its Ensure, Del and Exists
 * functions, and the free function Mod.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_54
{
    public static void Register(Types types)
    {
        types.Member("AttackArcIndicatorComponent_outlineColor", "Color", IndicatorAccessors.AttackArcIndicatorComponent_outlineColor);
        types.Member("AttackArcIndicatorComponent_outlineThickness", "float", IndicatorAccessors.AttackArcIndicatorComponent_outlineThickness);
        types.Ensure("AttackArcIndicatorComponent_Ensure", IndicatorAccessors.AttackArcIndicatorComponent_Ensure);
        types.Del("AttackArcIndicatorComponent_Del", IndicatorAccessors.AttackArcIndicatorComponent_Del);
        types.Exists("AttackArcIndicatorComponent_Exists", IndicatorAccessors.AttackArcIndicatorComponent_Exists);
        // Unlike the accessors above, Mod takes no entity and has no default, so a call must pass
        // both floats.
        types.Func("Mod", "float", ColourAndEasing.Mod, types.A("a", "float"), types.A("b", "float"));
    }
}
