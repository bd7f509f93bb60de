using Zuq.Engine;
using Zuq.Engine.UI;

namespace Ormsand.Zuq.Core;

/// <summary>
/// Marks the button on its object as the one that takes its window back: a close cross, or the skip of a
/// rewarded offer. The back key (Escape) presses it as a click would, while a click could.
/// </summary>
public sealed class BackButton : Behaviour
{
    /// <summary>Whether a click would reach the button now: it is shown, takes presses, and nothing above it stops pointer hits.</summary>
    public bool TakesPresses
    {
        get
        {
            if (!IsActiveAndEnabled || GetComponent<Button>() is not { IsActiveAndEnabled: true } button || !button.IsInteractable()) return false;
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } g)
                {
                    if (!g.BlocksRaycasts) return false;
                    if (g.IgnoreParentGroups) break;
                }
            return true;
        }
    }

    /// <summary>Clicks the button, as a pointer pressed and released over it does.</summary>
    public void Press() => PointerEvents.Click(SceneObject);
}
