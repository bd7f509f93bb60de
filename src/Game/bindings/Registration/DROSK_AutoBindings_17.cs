/*
 * Registers the remaining TRS accessors: two read-only directions, the rotation, and the
 * component's methods. Method entries spell out a return type and arguments, while Ensure, Del and
 * Exists pass just a name and a callback.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_17
{
    public static void Register(Types types)
    {
        types.ReadOnly("TRS_up", "Vector3", TrsRbAccessors.TRS_up);
        types.ReadOnly("TRS_right", "Vector3", TrsRbAccessors.TRS_right);
        types.Member("TRS_rot", "Quaternion", TrsRbAccessors.TRS_rot);
        types.Ensure("TRS_Ensure", TrsRbAccessors.TRS_Ensure);
        types.Method("TRS_Attach", types.T("void"), TrsRbAccessors.TRS_Attach, types.A("prefab", "string"));
        types.Method("TRS_Empty", types.T("void"), TrsRbAccessors.TRS_Empty, types.A("name", "string"));
        // TRS_FindChild and TRS_GetChild share one signature, and callbacks have one delegate
        // type, so swapping the two would compile unnoticed.
        types.Method("TRS_FindChild", types.T("Transform"), TrsRbAccessors.TRS_FindChild, types.A("name", "string"));
        types.Method("TRS_GetChildPos", types.T("Vector3"), TrsRbAccessors.TRS_GetChildPos, types.A("name", "string"));
        types.Method("TRS_GetChild", types.T("Transform"), TrsRbAccessors.TRS_GetChild, types.A("name", "string"));
        types.Method("TRS_SetParent", types.T("void"), TrsRbAccessors.TRS_SetParent, types.A("parent", "Transform"));
        types.Del("TRS_Del", TrsRbAccessors.TRS_Del);
        types.Exists("TRS_Exists", TrsRbAccessors.TRS_Exists);
    }
}
