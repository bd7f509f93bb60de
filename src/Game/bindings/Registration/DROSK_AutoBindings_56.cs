/*
 * Defines the HP bar visibility query, the Easing enum and two functions that take an Easing
 * value. The functions hold the enum's type by name until first use, so their place after it is
 * not a requirement.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_56
{
    public static void Register(Types types)
    {
        types.Func("IsHPBarWindowIsVisible", "bool", GameFunctions.IsHPBarWindowIsVisible);

        // The core framework's easing equations; the values skip 11.
        types.Enum("Easing", ("EaseInQuad", 0), ("EaseOutQuad", 1), ("EaseInOutQuad", 2),
            ("EaseInCubic", 3), ("EaseOutCubic", 4), ("EaseInOutCubic", 5),
            ("EaseInQuart", 6), ("EaseOutQuart", 7), ("EaseInOutQuart", 8),
            ("EaseInQuint", 9), ("EaseOutQuint", 10), ("EaseInOutQuint", 12),
            ("EaseInSine", 13), ("EaseOutSine", 14), ("EaseInOutSine", 15),
            ("EaseInExpo", 16), ("EaseOutExpo", 17), ("EaseInOutExpo", 18),
            ("EaseInCirc", 19), ("EaseOutCirc", 20), ("EaseInOutCirc", 21),
            ("Linear", 22), ("Spring", 23),
            ("EaseInBounce", 24), ("EaseOutBounce", 25), ("EaseInOutBounce", 26),
            ("EaseInBack", 27), ("EaseOutBack", 28), ("EaseInOutBack", 29),
            ("EaseInElastic", 30), ("EaseOutElastic", 31), ("EaseInOutElastic", 32));

        // Value 0 of Easing is a real curve, EaseInQuad, whereas 0 of the Ease type taken by
        // DoMove means Unset, so the two numberings must not be mixed.
        types.Func("EvaluateFunctionNormalized", "float", ColourAndEasing.EvaluateFunctionNormalized,
            types.A("value", "float"), types.A("easingFunction", "Easing"));
        // No argument has a default here, so a call passes all four.
        types.Func("EvaluateFunction", "float", ColourAndEasing.EvaluateFunction,
            types.A("start", "float"), types.A("endV", "float"), types.A("value", "float"), types.A("easingFunction", "Easing"));
    }
}
