using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Engine.UI;

namespace Ormsand.Zuq
{
    /// <summary>
    /// Plays the button click as the pointer presses the button on its object while it takes clicks: on the
    /// press, because a button's own click may close its window before a click handler after it is reached.
    /// </summary>
    public sealed class ClickSound : Behaviour, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData e)
        {
            if (GetComponent<Button>() is { } button && button.IsInteractable()) Sound.Play(GameSounds.Click);
        }

        /// <summary>Gives every button of every UI template under "UI" a click, once.</summary>
        public static void AddToTemplates(ResourceStore store)
        {
            foreach (var template in store.LoadAll<SceneObject>("UI"))
                foreach (var button in template.GetComponentsInChildren<Button>(true))
                    if (button.GetComponent<ClickSound>() is null) button.SceneObject.AddComponent<ClickSound>();
        }
    }
}
