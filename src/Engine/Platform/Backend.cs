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
