/*
 * Binds three Vector3 functions without arguments, and Vector3_ToLook, whose callback pops a
 * Vector3 and pushes a Quaternion, hence its different return type.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_11
{
    public static void Register(Types types)
    {
        types.Func("Vector3_right", "Vector3", VectorClasses.Vector3_right);
        types.Func("Vector3_up", "Vector3", VectorClasses.Vector3_up);
        types.Func("Vector3_one", "Vector3", VectorClasses.Vector3_one);
        types.Func("Vector3_ToLook", "Quaternion", VectorClasses.Vector3_ToLook, types.A("v", "Vector3"));
    }
}
