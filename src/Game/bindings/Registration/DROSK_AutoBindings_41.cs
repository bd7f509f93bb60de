/*
 * Registers camera functions from GameFunctions for targets and blend times.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_41
{
    public static void Register(Types types)
    {
        types.Func("Camera_GetTarget", "Transform", GameFunctions.Camera_GetTarget);
        types.Func("Camera_SetLookTarget", "void", GameFunctions.Camera_SetLookTarget, types.A("tfm", "Transform"));
        types.Func("Camera_SetFollowTarget", "void", GameFunctions.Camera_SetFollowTarget, types.A("tfm", "Transform"));
        // Both arguments are EnumCameraType, so their order, from and then to, is what separates
        // the two directions of a blend.
        types.Func("Camera_GetBlendTime", "float", GameFunctions.Camera_GetBlendTime, types.A("blendFrom", "EnumCameraType"), types.A("blendTo", "EnumCameraType"));
    }
}
