/*
 * Registers movement component bindings backed by MovementAccessors: NavAgentMovementComponent and
 * MovementInputComponent in full, and the aimSpeed of UnitAimComponent, whose lifecycle entries
 * are in DROSK_AutoBindings_31.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_30
{
    public static void Register(Types types)
    {
        // Has no Member entry, unlike MovementInputComponent with its axis, so the bindings cover
        // its presence and not its contents.
        types.Ensure("NavAgentMovementComponent_Ensure", MovementAccessors.NavAgentMovementComponent_Ensure);
        types.Del("NavAgentMovementComponent_Del", MovementAccessors.NavAgentMovementComponent_Del);
        types.Exists("NavAgentMovementComponent_Exists", MovementAccessors.NavAgentMovementComponent_Exists);
        types.Member("MovementInputComponent_axis", "Vector3", MovementAccessors.MovementInputComponent_axis);
        types.Ensure("MovementInputComponent_Ensure", MovementAccessors.MovementInputComponent_Ensure);
        types.Del("MovementInputComponent_Del", MovementAccessors.MovementInputComponent_Del);
        types.Exists("MovementInputComponent_Exists", MovementAccessors.MovementInputComponent_Exists);
        types.Member("UnitAimComponent_aimSpeed", "float", MovementAccessors.UnitAimComponent_aimSpeed);
    }
}
