using Zuq.Engine;

namespace Ormsand.Zuq.Core;

/// <summary>
/// A developer hotkey object for capturing footage without windows: each Space press hides every
/// visible window, and the next press shows them again. It removes itself as soon as it is created,
/// so a copy left in a scene never reacts to a key.
/// </summary>
public sealed class CreativeHotkeys : Behaviour
{
    /// <summary>The windows the last press hid, to show again at the next one.</summary>
    internal readonly List<Window> _windows = new(10);

    protected override void Awake() => SceneObject.Destroy(this);

    protected override void Update() => OnFrame();

    /// <summary>The per-frame step: a Space press this frame toggles the windows.</summary>
    internal void OnFrame()
    {
        if (Input.GetKeyDown(KeyCode.Space)) Toggle();
    }

    /// <summary>
    /// Hides the visible windows and remembers them, or shows the remembered ones. While any window is
    /// visible the remembered ones are forgotten first: such a press shows nothing and only forgets.
    /// </summary>
    internal void Toggle()
    {
        int remembered = _windows.Count;
        var visible = UI.GetVisibleStack();
        if (visible.Count > 0) _windows.Clear();
        if (remembered == 0)
        {
            _windows.AddRange(visible);
            foreach (var w in _windows) w.Hide();
        }
        else
        {
            foreach (var w in _windows) w.Show();
            _windows.Clear();
        }
    }
}
