using drosk;

namespace Ormsand;

/// <summary>
/// The suspending natives that ask the unit world through request entities.
/// Each member is what a registration class hands the registry for one symbol; a stand-in of
/// <see cref="NotBuilt"/> until its behaviour is written here.
/// </summary>
public static class QueryNatives
{
    [NotBuilt] public static ICoroutine? WaitDamage(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("WaitDamage");

    [NotBuilt] public static ICoroutine? ecs__filters__GetPlayer(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("ecs.filters.GetPlayer");
    [NotBuilt] public static ICoroutine? ecs__filters__GetUnits(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("ecs.filters.GetUnits");
    [NotBuilt] public static ICoroutine? ecs__filters__GetAll(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("ecs.filters.GetAll");

    [NotBuilt] public static ICoroutine? Combat_FindTarget(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Combat_FindTarget");
    [NotBuilt] public static ICoroutine? Combat_FindTargetAttackPos(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Combat_FindTargetAttackPos");
}
