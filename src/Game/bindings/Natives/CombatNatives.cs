using drosk;

namespace Ormsand;

/// <summary>
/// The combat natives over Combatant and the reach test, and Loot_Spawn.
/// Each member is what a registration class hands the registry for one symbol; a stand-in of
/// <see cref="NotBuilt"/> until its behaviour is written here.
/// </summary>
public static class CombatNatives
{
    [NotBuilt] public static ICoroutine? Combat_IsInAttackRadius(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Combat_IsInAttackRadius");

    [NotBuilt] public static ICoroutine? Combat_IsInRadius(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Combat_IsInRadius");
    [NotBuilt] public static ICoroutine? Combat_GetRadius(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Combat_GetRadius");
    [NotBuilt] public static ICoroutine? Combat_SetAttackRadius(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Combat_SetAttackRadius");
    [NotBuilt] public static ICoroutine? Combat_SetTarget(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Combat_SetTarget");

    [NotBuilt] public static ICoroutine? Combat_GetTarget(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Combat_GetTarget");
    [NotBuilt] public static ICoroutine? Loot_Spawn(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Loot_Spawn");
}
