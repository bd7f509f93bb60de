/*
 * Registers the Color class with its arithmetic, the NewColor function, and the first two values
 * of AttackConeIndicatorComponent.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_46
{
    public static void Register(Types types)
    {
        var color = types.Class("Color", null, ColourAndEasing.Color_New);
        color.Field("r", types.T("float"), ColourAndEasing.Color_r_Get, ColourAndEasing.Color_r_Set);
        color.Field("g", types.T("float"), ColourAndEasing.Color_g_Get, ColourAndEasing.Color_g_Set);
        color.Field("b", types.T("float"), ColourAndEasing.Color_b_Get, ColourAndEasing.Color_b_Set);
        color.Field("a", types.T("float"), ColourAndEasing.Color_a_Get, ColourAndEasing.Color_a_Set);
        // Equality, addition and subtraction are each registered twice, as a named method and as
        // an operator, with separate handlers. Changing what one form does means checking the
        // other, such as Color_Add and Color_OpAdd.
        color.Method("Equals", types.T("bool"), ColourAndEasing.Color_Equals, types.A("v", "Color"));
        color.Operator("==", types.T("bool"), ColourAndEasing.Color_OpEqual, types.A("v", "Color"));
        color.Method("Add", types.T("Color"), ColourAndEasing.Color_Add, types.A("v", "Color"));
        color.Operator("+", types.T("Color"), ColourAndEasing.Color_OpAdd, types.A("v", "Color"));
        color.Method("Sub", types.T("Color"), ColourAndEasing.Color_Sub, types.A("v", "Color"));
        color.Operator("-", types.T("Color"), ColourAndEasing.Color_OpSub, types.A("v", "Color"));
        // Publishes the class once its fields, methods and operators are in place, and before
        // NewColor names it as a result type.
        types.ns.Define(color);

        // Takes the four components in the order r, g, b, a; all are floats and none is optional.
        types.Func("NewColor", "Color", ColourAndEasing.NewColor, types.A("r", "float"), types.A("g", "float"), types.A("b", "float"), types.A("a", "float"));
        types.Member("AttackConeIndicatorComponent_radius", "float", IndicatorAccessors.AttackConeIndicatorComponent_radius);
        types.Member("AttackConeIndicatorComponent_angle", "float", IndicatorAccessors.AttackConeIndicatorComponent_angle);
    }
}
