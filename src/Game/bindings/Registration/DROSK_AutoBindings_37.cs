/*
 * Registers one navigation function and the Animated bindings, which come in two forms. TryCancel
 * and SetParam are component methods from MovementAccessors, while Play and Bool are free
 * functions from MovementNatives that take the agent explicitly.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_37
{
    /// <summary>
    /// The 3 passed for Animated_Play counts the trailing arguments that may be left out: of its
    /// five, agent and trigger stay required. Adding an optional argument at the end means raising
    /// that number too.
    /// </summary>
    public static void Register(Types types)
    {
        types.Func("Move_NavUpdateRotation", "void", MovementNatives.Move_NavUpdateRotation, types.A("agent", "ecs.Entity"), types.A("state", "bool"));
        types.Ensure("Animated_Ensure", MovementAccessors.Animated_Ensure);
        types.Method("Animated_TryCancel", types.T("bool"), MovementAccessors.Animated_TryCancel);
        types.Method("Animated_SetParam", types.T("void"), MovementAccessors.Animated_SetParam, types.A("name", "string"), types.A("value", "float"));
        types.Del("Animated_Del", MovementAccessors.Animated_Del);
        types.Exists("Animated_Exists", MovementAccessors.Animated_Exists);
        // layer "Base Layer", tag "" and limit 1 when left out.
        types.Func("Animated_Play", types.T("void"), 3, MovementNatives.Animated_Play, types.A("agent", "ecs.Entity"), types.A("trigger", "string"),
            types.A("layer", "string"), types.A("tag", "string"), types.A("limit", "float"));
        types.Func("Animated_Bool", "void", MovementNatives.Animated_Bool, types.A("agent", "ecs.Entity"), types.A("parameter", "string"), types.A("state", "bool"));
    }
}
