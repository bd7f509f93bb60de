/*
 * Defines DoBlendableMoveBy, which needs a transform, an offset and a ttl and may leave out the
 * easing.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_59
{
    public static void Register(Types types)
    {
        types.Func("DoBlendableMoveBy", types.T("void"), 1, TweenNatives.DoBlendableMoveBy, types.A("tfm", "Transform"), types.A("offset", "Vector3"),
            types.A("ttl", "float"), types.A("easing", "Ease"));
    }
}
