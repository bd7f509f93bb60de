/*
 * Binds the script functions that make, destroy, disable and test entities; Make takes nothing and
 * returns an ecs.Entity, the others take one.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_14
{
    public static void Register(Types types)
    {
        types.Func("Make", "ecs.Entity", EntityNatives.Make);
        types.Func("Destroy", "void", EntityNatives.Destroy, types.A("agent", "ecs.Entity"));
        types.Func("Disable", "void", EntityNatives.Disable, types.A("agent", "ecs.Entity"));
        types.Func("IsAlive", "bool", EntityNatives.IsAlive, types.A("agent", "ecs.Entity"));
    }
}
