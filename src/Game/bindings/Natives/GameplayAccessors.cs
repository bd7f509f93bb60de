using drosk;

namespace Ormsand;

/// <summary>
/// The component accessors of State, Party, Inflictor, HP, Abilities and the first two of Stamina.
/// Each member is what a registration class hands the registry for one symbol; a stand-in of
/// <see cref="NotBuilt"/> until its behaviour is written here.
/// </summary>
public static class GameplayAccessors
{
    [NotBuilt] public static ICoroutine? State_name(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("State_name");
    [NotBuilt] public static ICoroutine? State_Ensure(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("State_Ensure");
    [NotBuilt] public static ICoroutine? State_Set(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("State_Set");
    [NotBuilt] public static ICoroutine? State_SetScript(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("State_SetScript");
    [NotBuilt] public static ICoroutine? State_Del(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("State_Del");
    [NotBuilt] public static ICoroutine? State_Exists(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("State_Exists");

    [NotBuilt] public static ICoroutine? Party_type(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Party_type");
    [NotBuilt] public static ICoroutine? Party_Ensure(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Party_Ensure");
    [NotBuilt] public static ICoroutine? Party_Resolve(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Party_Resolve");
    [NotBuilt] public static ICoroutine? Party_Del(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Party_Del");
    [NotBuilt] public static ICoroutine? Party_Exists(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Party_Exists");
    [NotBuilt] public static ICoroutine? Inflictor_entity(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Inflictor_entity");
    [NotBuilt] public static ICoroutine? Inflictor_party(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Inflictor_party");

    [NotBuilt] public static ICoroutine? Inflictor_Ensure(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Inflictor_Ensure");
    [NotBuilt] public static ICoroutine? Inflictor_AssignFrom(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Inflictor_AssignFrom");
    [NotBuilt] public static ICoroutine? Inflictor_Del(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Inflictor_Del");
    [NotBuilt] public static ICoroutine? Inflictor_Exists(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Inflictor_Exists");
    [NotBuilt] public static ICoroutine? HP_max(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("HP_max");
    [NotBuilt] public static ICoroutine? HP_current(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("HP_current");
    [NotBuilt] public static ICoroutine? HP_normalized(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("HP_normalized");

    [NotBuilt] public static ICoroutine? HP_Ensure(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("HP_Ensure");
    [NotBuilt] public static ICoroutine? HP_Add(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("HP_Add");
    [NotBuilt] public static ICoroutine? HP_Del(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("HP_Del");
    [NotBuilt] public static ICoroutine? HP_Exists(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("HP_Exists");
    [NotBuilt] public static ICoroutine? Abilities_Ensure(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Abilities_Ensure");
    [NotBuilt] public static ICoroutine? Abilities_SetState(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Abilities_SetState");
    [NotBuilt] public static ICoroutine? Abilities_GetState(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Abilities_GetState");
    [NotBuilt] public static ICoroutine? Abilities_GetActive(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Abilities_GetActive");
    [NotBuilt] public static ICoroutine? Abilities_StopActive(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Abilities_StopActive");
    [NotBuilt] public static ICoroutine? Abilities_FindAbility(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Abilities_FindAbility");
    [NotBuilt] public static ICoroutine? Abilities_ApplyAbility(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Abilities_ApplyAbility");
    [NotBuilt] public static ICoroutine? Abilities_CanApplyAbility(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Abilities_CanApplyAbility");
    [NotBuilt] public static ICoroutine? Abilities_Del(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Abilities_Del");
    [NotBuilt] public static ICoroutine? Abilities_Exists(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Abilities_Exists");
    [NotBuilt] public static ICoroutine? Stamina_max(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Stamina_max");
    [NotBuilt] public static ICoroutine? Stamina_current(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Stamina_current");
}
