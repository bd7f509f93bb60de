/*
 * Defines RunScript's Ensure, Del and Exists functions and three tween functions over a Transform.
 * The number after each tween's result type counts the trailing arguments a call may drop, so it
 * must change along with the argument list.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_58
{
    public static void Register(Types types)
    {
        types.Ensure("RunScript_Ensure", UnitNavAccessors.RunScript_Ensure);
        types.Del("RunScript_Del", UnitNavAccessors.RunScript_Del);
        types.Exists("RunScript_Exists", UnitNavAccessors.RunScript_Exists);
        // offset (0, 0, 0) and easing 0 (Unset) when left out.
        types.Func("DoMoveTFM", types.T("void"), 2, TweenNatives.DoMoveTFM, types.A("tfm", "Transform"), types.A("tfm_target", "Transform"),
            types.A("ttl", "float"), types.A("offset", "Vector3"), types.A("easing", "Ease"));
        // easing 0 (Unset) when left out, here and below.
        types.Func("DoMove", types.T("void"), 1, TweenNatives.DoMove, types.A("tfm", "Transform"), types.A("pos", "Vector3"),
            types.A("ttl", "float"), types.A("easing", "Ease"));
        // With one default among four arguments, the transform, scale and ttl are required.
        types.Func("DoScale", types.T("void"), 1, TweenNatives.DoScale, types.A("tfm", "Transform"), types.A("scale", "Vector3"),
            types.A("ttl", "float"), types.A("easing", "Ease"));
    }
}
