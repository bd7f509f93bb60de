/*
 * Registers free movement functions from MovementNatives. Unlike the component entries, they are
 * added with Func and take the entity to act on as an explicit first argument, agent.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_35
{
    public static void Register(Types types)
    {
        types.Func("Move_StepTo", "void", MovementNatives.Move_StepTo, types.A("agent", "ecs.Entity"), types.A("target_pos", "Vector3"), types.A("speed", "float"));
        types.Func("Move_LookAtLerp", "void", MovementNatives.Move_LookAtLerp, types.A("agent", "ecs.Entity"), types.A("target_pos", "Vector3"), types.A("speed", "float"));
        types.Func("Move_LookAt", "void", MovementNatives.Move_LookAt, types.A("agent", "ecs.Entity"), types.A("target_pos", "Vector3"), types.A("speed", "float"));
        // The last argument is a time here but a speed in the three functions above; both are
        // floats, so a mix-up passes the type check.
        types.Func("Move_LookAtTween", "void", MovementNatives.Move_LookAtTween, types.A("agent", "ecs.Entity"), types.A("target_pos", "Vector3"), types.A("time", "float"));
    }
}
