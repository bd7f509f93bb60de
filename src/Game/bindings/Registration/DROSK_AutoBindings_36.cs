/*
 * Registers further free movement functions from MovementNatives, covering jumps, dashes, moving
 * to a target and a moving test.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_36
{
    public static void Register(Types types)
    {
        types.Func("Move_Jump", "void", MovementNatives.Move_Jump, types.A("agent", "ecs.Entity"), types.A("end_val", "Vector3"),
            types.A("power", "float"), types.A("num_jumps", "int"), types.A("duration", "float"));
        types.Func("Move_DashTo", "void", MovementNatives.Move_DashTo, types.A("agent", "ecs.Entity"), types.A("target_pos", "Vector3"),
            types.A("duration", "float"), types.A("ease", "Ease"));
        // The target is an entity, whereas Move_DashTo takes a Vector3 position. No speed or
        // duration is declared here either.
        types.Func("Move_MoveTo", "void", MovementNatives.Move_MoveTo, types.A("agent", "ecs.Entity"), types.A("target", "ecs.Entity"));
        types.Func("Move_UnitIsMoving", "bool", MovementNatives.Move_UnitIsMoving, types.A("agent", "ecs.Entity"));
    }
}
