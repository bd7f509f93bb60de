/*
 * Registers Transform and Rigidbody with their fields, the ecs.Entity class and the Ease enum.
 * Each class is created with its creator callback, filled with fields where it has them, and then
 * defined in a namespace: the root one for the first two, the nested ecs one for Entity. Field
 * types are looked up by name, so a misspelt type name still compiles.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_13
{
    public static void Register(Types types)
    {
        var tfm = types.Class("Transform", null, EngineClasses.Transform_New);
        tfm.Field("position", types.T("Vector3"), EngineClasses.Transform_position_Get, EngineClasses.Transform_position_Set);
        tfm.Field("localPosition", types.T("Vector3"), EngineClasses.Transform_localPosition_Get, EngineClasses.Transform_localPosition_Set);
        // The last argument is the setter; null leaves forward, right and up with a getter alone,
        // while rotation below has both.
        tfm.Field("forward", types.T("Vector3"), EngineClasses.Transform_forward_Get, null);
        tfm.Field("right", types.T("Vector3"), EngineClasses.Transform_right_Get, null);
        tfm.Field("up", types.T("Vector3"), EngineClasses.Transform_up_Get, null);
        tfm.Field("rotation", types.T("Quaternion"), EngineClasses.Transform_rotation_Get, EngineClasses.Transform_rotation_Set);
        tfm.Field("localScale", types.T("Vector3"), EngineClasses.Transform_localScale_Get, EngineClasses.Transform_localScale_Set);
        // The name too has a getter but no setter, here and on Rigidbody.
        tfm.Field("name", types.T("string"), EngineClasses.Transform_name_Get, null);
        types.ns.Define(tfm);

        // position and rotation repeat names of Transform but go through callbacks of their own,
        // so a change to one class's accessors does not reach the other. velocity exists on this
        // class alone.
        var rb = types.Class("Rigidbody", null, EngineClasses.Rigidbody_New);
        rb.Field("position", types.T("Vector3"), EngineClasses.Rigidbody_position_Get, EngineClasses.Rigidbody_position_Set);
        rb.Field("rotation", types.T("Quaternion"), EngineClasses.Rigidbody_rotation_Get, EngineClasses.Rigidbody_rotation_Set);
        rb.Field("velocity", types.T("Vector3"), EngineClasses.Rigidbody_velocity_Get, EngineClasses.Rigidbody_velocity_Set);
        rb.Field("name", types.T("string"), EngineClasses.Rigidbody_name_Get, null);
        types.ns.Define(rb);

        // Scripts name it ecs.Entity; it has no members.
        types.ns.Nest("ecs").Define(types.Class("Entity", null, EngineClasses.Entity_New));

        // The tweening library's own numbering of its ease curves.
        types.Enum("Ease", ("Unset", 0), ("Linear", 1),
            ("InSine", 2), ("OutSine", 3), ("InOutSine", 4),
            ("InQuad", 5), ("OutQuad", 6), ("InOutQuad", 7),
            ("InCubic", 8), ("OutCubic", 9), ("InOutCubic", 10),
            ("InQuart", 11), ("OutQuart", 12), ("InOutQuart", 13),
            ("InQuint", 14), ("OutQuint", 15), ("InOutQuint", 16),
            ("InExpo", 17), ("OutExpo", 18), ("InOutExpo", 19),
            ("InCirc", 20), ("OutCirc", 21), ("InOutCirc", 22),
            ("InElastic", 23), ("OutElastic", 24), ("InOutElastic", 25),
            ("InBack", 26), ("OutBack", 27), ("InOutBack", 28),
            ("InBounce", 29), ("OutBounce", 30), ("InOutBounce", 31),
            ("Flash", 32), ("InFlash", 33), ("OutFlash", 34), ("InOutFlash", 35));
    }
}
