/*
 * Registers the Inflictor methods and the HP values that scripts read.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_21
{
    public static void Register(Types types)
    {
        types.Ensure("Inflictor_Ensure", GameplayAccessors.Inflictor_Ensure);
        // The argument is an entity, not an Inflictor component, so a script passes the origin's
        // handle itself.
        types.Method("Inflictor_AssignFrom", types.T("void"), GameplayAccessors.Inflictor_AssignFrom, types.A("origin", "ecs.Entity"));
        types.Del("Inflictor_Del", GameplayAccessors.Inflictor_Del);
        types.Exists("Inflictor_Exists", GameplayAccessors.Inflictor_Exists);
        types.Member("HP_max", "int", GameplayAccessors.HP_max);
        types.Member("HP_current", "int", GameplayAccessors.HP_current);
        // A float registered as read-only, beside the int members HP_max and HP_current.
        types.ReadOnly("HP_normalized", "float", GameplayAccessors.HP_normalized);
    }
}
