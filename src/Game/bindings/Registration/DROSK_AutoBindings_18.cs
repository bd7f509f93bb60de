/*
 * Binds four RB members; RB_pos, RB_rot and RB_vel are declared with the types of Rigidbody's
 * position, rotation and velocity.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_18
{
    public static void Register(Types types)
    {
        types.Member("RB_rb", "Rigidbody", TrsRbAccessors.RB_rb);
        types.Member("RB_pos", "Vector3", TrsRbAccessors.RB_pos);
        types.Member("RB_rot", "Quaternion", TrsRbAccessors.RB_rot);
        types.Member("RB_vel", "Vector3", TrsRbAccessors.RB_vel);
    }
}
