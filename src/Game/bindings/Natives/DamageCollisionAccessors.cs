using drosk;

namespace Ormsand;

/// <summary>
/// The component accessors of Stamina (from Stamina_normalized on), DamageReduction, DamageEvent, PushEvent,
/// the collision areas and their filter, TTL and the joystick input tags.
/// Each member is what a registration class hands the registry for one symbol; a stand-in of
/// <see cref="NotBuilt"/> until its behaviour is written here.
/// </summary>
public static class DamageCollisionAccessors
{
    [NotBuilt] public static ICoroutine? Stamina_normalized(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Stamina_normalized");
    [NotBuilt] public static ICoroutine? Stamina_Ensure(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Stamina_Ensure");
    [NotBuilt] public static ICoroutine? Stamina_Del(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Stamina_Del");
    [NotBuilt] public static ICoroutine? Stamina_Exists(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Stamina_Exists");
    [NotBuilt] public static ICoroutine? DamageReduction_value(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("DamageReduction_value");
    [NotBuilt] public static ICoroutine? DamageReduction_Ensure(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("DamageReduction_Ensure");
    [NotBuilt] public static ICoroutine? DamageReduction_Del(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("DamageReduction_Del");
    [NotBuilt] public static ICoroutine? DamageReduction_Exists(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("DamageReduction_Exists");

    [NotBuilt] public static ICoroutine? DamageEvent_inflictor(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("DamageEvent_inflictor");
    [NotBuilt] public static ICoroutine? DamageEvent_amount(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("DamageEvent_amount");
    [NotBuilt] public static ICoroutine? DamageEvent_Ensure(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("DamageEvent_Ensure");
    [NotBuilt] public static ICoroutine? DamageEvent_Del(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("DamageEvent_Del");
    [NotBuilt] public static ICoroutine? DamageEvent_Exists(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("DamageEvent_Exists");
    [NotBuilt] public static ICoroutine? PushEvent_direction(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("PushEvent_direction");

    [NotBuilt] public static ICoroutine? PushEvent_power(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("PushEvent_power");
    [NotBuilt] public static ICoroutine? PushEvent_ttl(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("PushEvent_ttl");
    [NotBuilt] public static ICoroutine? PushEvent_Ensure(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("PushEvent_Ensure");
    [NotBuilt] public static ICoroutine? PushEvent_Del(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("PushEvent_Del");
    [NotBuilt] public static ICoroutine? PushEvent_Exists(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("PushEvent_Exists");
    [NotBuilt] public static ICoroutine? CollisionAreaSyncPosWithTRSTag_Ensure(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("CollisionAreaSyncPosWithTRSTag_Ensure");
    [NotBuilt] public static ICoroutine? CollisionAreaSyncPosWithTRSTag_Del(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("CollisionAreaSyncPosWithTRSTag_Del");
    [NotBuilt] public static ICoroutine? CollisionAreaSyncPosWithTRSTag_Exists(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("CollisionAreaSyncPosWithTRSTag_Exists");

    [NotBuilt] public static ICoroutine? CollisionRect_pos(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("CollisionRect_pos");
    [NotBuilt] public static ICoroutine? CollisionRect_fwd(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("CollisionRect_fwd");
    [NotBuilt] public static ICoroutine? CollisionRect_width(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("CollisionRect_width");
    [NotBuilt] public static ICoroutine? CollisionRect_length(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("CollisionRect_length");

    [NotBuilt] public static ICoroutine? CollisionRect_Ensure(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("CollisionRect_Ensure");
    [NotBuilt] public static ICoroutine? CollisionRect_Del(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("CollisionRect_Del");
    [NotBuilt] public static ICoroutine? CollisionRect_Exists(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("CollisionRect_Exists");
    [NotBuilt] public static ICoroutine? CollisionCircle_pos(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("CollisionCircle_pos");
    [NotBuilt] public static ICoroutine? CollisionCircle_fwd(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("CollisionCircle_fwd");
    [NotBuilt] public static ICoroutine? CollisionCircle_radius(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("CollisionCircle_radius");

    [NotBuilt] public static ICoroutine? CollisionCircle_sector(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("CollisionCircle_sector");
    [NotBuilt] public static ICoroutine? CollisionCircle_Ensure(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("CollisionCircle_Ensure");
    [NotBuilt] public static ICoroutine? CollisionCircle_Del(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("CollisionCircle_Del");
    [NotBuilt] public static ICoroutine? CollisionCircle_Exists(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("CollisionCircle_Exists");
    [NotBuilt] public static ICoroutine? CollisionFilter_party(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("CollisionFilter_party");
    [NotBuilt] public static ICoroutine? CollisionFilter_Ensure(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("CollisionFilter_Ensure");
    [NotBuilt] public static ICoroutine? CollisionFilter_GetContacts(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("CollisionFilter_GetContacts");
    [NotBuilt] public static ICoroutine? CollisionFilter_ForgetContact(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("CollisionFilter_ForgetContact");
    [NotBuilt] public static ICoroutine? CollisionFilter_ContactIsForgotten(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("CollisionFilter_ContactIsForgotten");
    [NotBuilt] public static ICoroutine? CollisionFilter_ContactIsActual(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("CollisionFilter_ContactIsActual");
    [NotBuilt] public static ICoroutine? CollisionFilter_Del(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("CollisionFilter_Del");
    [NotBuilt] public static ICoroutine? CollisionFilter_Exists(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("CollisionFilter_Exists");

    [NotBuilt] public static ICoroutine? TTL_ttl(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("TTL_ttl");
    [NotBuilt] public static ICoroutine? TTL_Ensure(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("TTL_Ensure");
    [NotBuilt] public static ICoroutine? TTL_Del(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("TTL_Del");
    [NotBuilt] public static ICoroutine? TTL_Exists(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("TTL_Exists");
    [NotBuilt] public static ICoroutine? InputJoystickTargetTag_Ensure(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("InputJoystickTargetTag_Ensure");
    [NotBuilt] public static ICoroutine? InputJoystickTargetTag_Del(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("InputJoystickTargetTag_Del");
    [NotBuilt] public static ICoroutine? InputJoystickTargetTag_Exists(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("InputJoystickTargetTag_Exists");
    [NotBuilt] public static ICoroutine? JoystickInputComponent_Ensure(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("JoystickInputComponent_Ensure");
    [NotBuilt] public static ICoroutine? JoystickInputComponent_Del(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("JoystickInputComponent_Del");
    [NotBuilt] public static ICoroutine? JoystickInputComponent_Exists(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("JoystickInputComponent_Exists");
}
