namespace Zuq.Engine;

/// <summary>What the platform reports at the start of each frame.</summary>
public readonly record struct PlatformState(bool CloseRequested, bool Focused, bool Minimized);

/// <summary>
/// The platform under one engine: a clock, window events, drawing and the desktop services.
/// The headless backend fakes all of it; the Raylib backend opens a window.
/// </summary>
public interface IEngineBackend : IDisposable
{
    /// <summary>Real seconds since the backend started; read at any time.</summary>
    double Now { get; }

    /// <summary>Pumps window and input events; called once at the start of every frame.</summary>
    PlatformState PollEvents();

    IRenderer Renderer { get; }

    /// <summary>Hands an already checked absolute URL to the desktop.</summary>
    void OpenUrl(Uri url);
}

/// <summary>A backend whose window can cover the whole screen.</summary>
public interface IWindowBackend
{
    /// <summary>
    /// Whether the window covers the screen: a borderless window of the screen's size, so the game lays out
    /// exactly as in a window resized to it. Setting it back restores the window's size and place.
    /// </summary>
    bool FullScreen { get; set; }
}

/// <summary>
/// The desktop's keys for the window: F11, or Enter with Alt held, switches between full screen and a window.
/// Runs at the input stage of an engine whose backend has a window.
/// </summary>
internal static class WindowKeys
{
    public static void Install(EngineHost host, IWindowBackend window)
    {
        var input = InputState.Of(host);
        host.AddStage(FrameStage.Input, () =>
        {
            input.Advance();
            if (IsToggle(input)) window.FullScreen = !window.FullScreen;
        });
    }

    private static bool IsToggle(InputState input) =>
        input.GetKeyDown(KeyCode.F11) || (input.GetKeyDown(KeyCode.Return) && (AltHeld(input, KeyCode.LeftAlt) || AltHeld(input, KeyCode.RightAlt)));

    // Held now, or let go since the last frame: a quick Alt+Enter can release Alt before the frame reads Enter.
    private static bool AltHeld(InputState input, KeyCode alt) => input.GetKey(alt) || input.GetKeyUp(alt);
}
