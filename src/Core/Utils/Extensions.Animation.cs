using Zuq.Engine;

namespace Ormsand.Zuq.Core;

public static partial class Extensions
{
    /// <summary>Sets the "Cancel" trigger unless a layer is mid-transition, which must not be cut short.</summary>
    public static bool TryCancel(this Animator anim)
    {
        for (int i = 0; i < anim.LayerCount; i++)
            if (anim.IsInTransition(i)) return false;
        anim.SetTrigger("Cancel");
        return true;
    }
}
