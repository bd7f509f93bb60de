/*
 * Registers two vector functions, the Quaternion class with its field, methods and operators, and
 * the function that makes a Quaternion from three angles.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_12
{
    public static void Register(Types types)
    {
        types.Func("Vector3_ToXZ", "Vector3", VectorClasses.Vector3_ToXZ, types.A("v", "Vector3"));
        // The callback pops t, then b, then a, so this order must stay. From (0, 0, 0) to (10, 0,
        // 0), t = 0.25 gives (2.5, 0, 0).
        types.Func("Vector3_Lerp", "Vector3", VectorClasses.Vector3_Lerp, types.A("a", "Vector3"), types.A("b", "Vector3"), types.A("t", "float"));

        var q = types.Class("Quaternion", null, VectorClasses.Quaternion_New);
        q.Field("eulerAngles", types.T("Vector3"), VectorClasses.Quaternion_eulerAngles_Get, VectorClasses.Quaternion_eulerAngles_Set);
        q.Method("Add", types.T("Quaternion"), VectorClasses.Quaternion_Add, types.A("v", "Quaternion"));
        q.Operator("+", types.T("Quaternion"), VectorClasses.Quaternion_OpAdd, types.A("v", "Quaternion"));
        // Unlike Add, this takes and returns a Vector3, so two rotations cannot be combined
        // through it.
        q.Method("Mult", types.T("Vector3"), VectorClasses.Quaternion_Mult, types.A("v", "Vector3"));
        q.Operator("*", types.T("Vector3"), VectorClasses.Quaternion_OpMult, types.A("v", "Vector3"));
        types.ns.Define(q);

        types.Func("NewQuaternion", "Quaternion", VectorClasses.NewQuaternion, types.A("x", "float"), types.A("y", "float"), types.A("z", "float"));
    }
}
