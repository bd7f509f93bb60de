using drosk;

namespace Ormsand;

/// <summary>
/// The suspending tween natives: Dissolve, DoMoveTFM, DoMove, DoScale and DoBlendableMoveBy.
/// Each member is what a registration class hands the registry for one symbol; a stand-in of
/// <see cref="NotBuilt"/> until its behaviour is written here.
/// </summary>
public static class TweenNatives
{
    [NotBuilt] public static ICoroutine? Dissolve(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Dissolve");

    [NotBuilt] public static ICoroutine? DoMoveTFM(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("DoMoveTFM");
    [NotBuilt] public static ICoroutine? DoMove(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("DoMove");
    [NotBuilt] public static ICoroutine? DoScale(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("DoScale");

    [NotBuilt] public static ICoroutine? DoBlendableMoveBy(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("DoBlendableMoveBy");
}
