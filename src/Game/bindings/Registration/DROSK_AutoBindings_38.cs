/*
 * Registers a movement input function for animation, the damage query and the two level outcome
 * functions.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_38
{
    public static void Register(Types types)
    {
        types.Func("Animated_UpdateMovementInput", "void", MovementNatives.Animated_UpdateMovementInput, types.A("agent", "ecs.Entity"));
        // Two results: the inflictor and the amount.
        types.Func("WaitDamage", types.T("ecs.Entity", "int"), 0, QueryNatives.WaitDamage, types.A("agent", "ecs.Entity"));
        // Like Level_Defeat, it declares no arguments, so a caller cannot pass an entity or a
        // reason.
        types.Func("Level_Victory", "void", GameFunctions.Level_Victory);
        types.Func("Level_Defeat", "void", GameFunctions.Level_Defeat);
    }
}
