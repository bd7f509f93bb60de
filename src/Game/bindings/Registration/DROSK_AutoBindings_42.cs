/*
 * Registers Camera_GetTransform and the values of the Unit component; DROSK_AutoBindings_43 adds
 * its lifecycle entries.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_42
{
    public static void Register(Types types)
    {
        types.Func("Camera_GetTransform", "Transform", GameFunctions.Camera_GetTransform);
        types.Member("Unit_proto", "ProtoUnit", UnitNavAccessors.Unit_proto);
        types.Member("Unit_moveDir", "Vector3", UnitNavAccessors.Unit_moveDir);
        // ReadOnly, unlike proto and moveDir, which use Member.
        types.ReadOnly("Unit_isMoving", "bool", UnitNavAccessors.Unit_isMoving);
    }
}
