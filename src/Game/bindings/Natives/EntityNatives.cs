using drosk;

namespace Ormsand;

/// <summary>
/// The entity lifecycle natives: Make, Destroy, Disable, IsAlive, IsNull and SetVisible.
/// Each member is what a registration class hands the registry for one symbol; a stand-in of
/// <see cref="NotBuilt"/> until its behaviour is written here.
/// </summary>
public static class EntityNatives
{
    [NotBuilt] public static ICoroutine? Make(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Make");
    [NotBuilt] public static ICoroutine? Destroy(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Destroy");
    [NotBuilt] public static ICoroutine? Disable(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Disable");
    [NotBuilt] public static ICoroutine? IsAlive(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("IsAlive");

    [NotBuilt] public static ICoroutine? IsNull(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("IsNull");
    [NotBuilt] public static ICoroutine? SetVisible(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("SetVisible");
}
