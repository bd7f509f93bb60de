/*
 * Registers the functions that stop sounds and two camera functions, with handlers from
 * GameFunctions.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_40
{
    /// <summary>
    /// The 1 passed for Camera_SetTarget marks its last argument, instant, as optional, which
    /// leaves tfm required.
    /// </summary>
    public static void Register(Types types)
    {
        types.Func("Sound_Stop", "void", GameFunctions.Sound_Stop, types.A("clip", "string"));
        types.Func("Sound_StopAll", "void", GameFunctions.Sound_StopAll);
        types.Func("Camera_Activate", "void", GameFunctions.Camera_Activate, types.A("type", "EnumCameraType"));
        // instant is false when left out.
        types.Func("Camera_SetTarget", types.T("void"), 1, GameFunctions.Camera_SetTarget, types.A("tfm", "Transform"), types.A("instant", "bool"));
    }
}
