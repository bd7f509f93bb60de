/*
 * Binds four TRS members to their accessors; TRS_tfm is declared as a Transform, the other three
 * as Vector3.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_16
{
    public static void Register(Types types)
    {
        types.Member("TRS_tfm", "Transform", TrsRbAccessors.TRS_tfm);
        types.Member("TRS_pos", "Vector3", TrsRbAccessors.TRS_pos);
        types.Member("TRS_scale", "Vector3", TrsRbAccessors.TRS_scale);
        types.Member("TRS_forward", "Vector3", TrsRbAccessors.TRS_forward);
    }
}
