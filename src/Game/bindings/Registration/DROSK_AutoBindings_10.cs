/*
 * Binds four functions without arguments to VectorClasses callbacks; the declared return type must
 * match what the callback pushes, here a Vector3.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_10
{
    public static void Register(Types types)
    {
        types.Func("Vector3_zero", "Vector3", VectorClasses.Vector3_zero);
        types.Func("Vector3_forward", "Vector3", VectorClasses.Vector3_forward);
        types.Func("Vector3_back", "Vector3", VectorClasses.Vector3_back);
        types.Func("Vector3_left", "Vector3", VectorClasses.Vector3_left);
    }
}
