/*
 * Defines two config lookups, the native class Vector3 and the function NewVector3. The class is
 * built first, given its members, and only then defined into the root namespace. Its members can
 * name Vector3 before that, since types are resolved by name on first use.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_9
{
    public static void Register(Types types)
    {
        types.Func("GetConfByID", "ConfBase", ConfigClasses.GetConfByID, types.A("id", "int"));
        types.Func("GetConfByStr", "ConfBase", ConfigClasses.GetConfByStr, types.A("str", "string"));

        // The null means no super class.
        var v3 = types.Class("Vector3", null, VectorClasses.Vector3_New);
        v3.Field("x", types.T("float"), VectorClasses.Vector3_x_Get, VectorClasses.Vector3_x_Set);
        v3.Field("y", types.T("float"), VectorClasses.Vector3_y_Get, VectorClasses.Vector3_y_Set);
        v3.Field("z", types.T("float"), VectorClasses.Vector3_z_Get, VectorClasses.Vector3_z_Set);
        // A null setter declares no way to write the field; this one and the next two have only
        // getters.
        v3.Field("magnitude", types.T("float"), VectorClasses.Vector3_magnitude_Get, null);
        v3.Field("sqrMagnitude", types.T("float"), VectorClasses.Vector3_sqrMagnitude_Get, null);
        v3.Field("normalized", types.T("Vector3"), VectorClasses.Vector3_normalized_Get, null);
        // Named methods and operators are registered with separate callbacks, so a change to one
        // form does not reach the other.
        v3.Method("Equals", types.T("bool"), VectorClasses.Vector3_Equals, types.A("v", "Vector3"));
        v3.Operator("==", types.T("bool"), VectorClasses.Vector3_OpEqual, types.A("v", "Vector3"));
        v3.Method("Add", types.T("Vector3"), VectorClasses.Vector3_Add, types.A("v", "Vector3"));
        v3.Operator("+", types.T("Vector3"), VectorClasses.Vector3_OpAdd, types.A("v", "Vector3"));
        v3.Method("Sub", types.T("Vector3"), VectorClasses.Vector3_Sub, types.A("v", "Vector3"));
        v3.Operator("-", types.T("Vector3"), VectorClasses.Vector3_OpSub, types.A("v", "Vector3"));
        // The right-hand side is a float: this scales a vector and declares no product of two
        // vectors.
        v3.Method("Mult", types.T("Vector3"), VectorClasses.Vector3_Mult, types.A("v", "float"));
        v3.Operator("*", types.T("Vector3"), VectorClasses.Vector3_OpMult, types.A("v", "float"));
        v3.Method("Angle", types.T("float"), VectorClasses.Vector3_Angle, types.A("v", "Vector3"));
        // Without this step the class would not be in the namespace for the name "Vector3" to
        // find.
        types.ns.Define(v3);

        types.Func("NewVector3", "Vector3", VectorClasses.NewVector3, types.A("x", "float"), types.A("y", "float"), types.A("z", "float"));
    }
}
