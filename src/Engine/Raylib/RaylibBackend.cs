using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Zuq.Engine.Raylib;

/// <summary>The window to open; <paramref name="Uncapped"/> draws as fast as it can (no vsync, no frame cap) for measuring.</summary>
public sealed record WindowSettings(string Title, int Width, int Height, bool Fullscreen, bool Audio = true, bool Uncapped = false);

/// <summary>
/// The windowed backend: one resizable Raylib window paced at the display's rate (<see cref="FrameRateFor"/>), its events, its clock, drawing,
/// screenshots, and URLs handed to the desktop. Quit-on-Escape is off: only the close button (or the
/// game) ends the run. Full screen is a borderless window of the screen's size, so the game lays out
/// in it as in any resized window; F11 or Alt+Enter switch it (the engine's window keys).
/// </summary>
public sealed class RaylibBackend : IEngineBackend, IInputBackend, IAudioBackend, IWindowBackend
{
    private readonly RaylibRenderer _renderer;
    private readonly RaylibInput _input = new();
    private readonly RaylibAudio? _audio;
    private readonly bool _uncapped;
    private int _frameRate = -1;
    private bool _disposed;

    /// <summary>Frames drawn a second while minimised: nothing shows, so the game only keeps its clock going.</summary>
    public const int MinimizedFrameRate = 10;

    /// <summary>
    /// The frame rate to pace at: the display's refresh rate when it reports a sensible one, else 60; none
    /// when measuring; <see cref="MinimizedFrameRate"/> while the window is minimised.
    /// </summary>
    public static int FrameRateFor(int displayHz, bool uncapped, bool minimized) =>
        uncapped ? 0 : minimized ? MinimizedFrameRate : displayHz is >= 30 and <= 360 ? displayHz : 60;

    public RaylibBackend(WindowSettings settings)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | (settings.Uncapped ? 0 : ConfigFlags.VSyncHint));
        InitWindow(settings.Width, settings.Height, settings.Title);
        if (settings.Fullscreen) FullScreen = true;
        SetExitKey(KeyboardKey.Null);
        if (!_input.ListenForPresses()) EngineLog.LogWarning("mouse presses are read once a frame: a click shorter than a frame may be missed");
        _uncapped = settings.Uncapped;
        Pace();
        _renderer = new RaylibRenderer();
        if (settings.Audio) _audio = new RaylibAudio();
    }

    public IInputSource Input => _input;

    public bool FullScreen
    {
        get => IsWindowState(ConfigFlags.BorderlessWindowMode);
        set
        {
            if (value != FullScreen) ToggleBorderlessWindowed();
        }
    }

    public IAudioOutput Audio => (IAudioOutput?)_audio ?? new NullAudio();

    /// <summary>The file of the UI font, or "built-in".</summary>
    public string FontName => _renderer.FontName;

    public double Now => GetTime();

    public IRenderer Renderer => _renderer;

    public PlatformState PollEvents()
    {
        // Raylib pumps the window's events when a frame is presented; these read what it saw.
        var state = new PlatformState(WindowShouldClose(), IsWindowFocused(), IsWindowMinimized());
        Pace();
        return state;
    }

    private void Pace()
    {
        int rate = FrameRateFor(GetMonitorRefreshRate(GetCurrentMonitor()), _uncapped, IsWindowMinimized());
        if (rate == _frameRate) return;
        _frameRate = rate;
        SetTargetFPS(rate);
    }

    public void OpenUrl(Uri url) => DesktopUrlOpener.Open(url);

    /// <summary>Writes the next drawn frame to a PNG at <paramref name="path"/> (folders are made as needed).</summary>
    public void RequestScreenshot(string path) => _renderer.CapturePath = path;

    /// <summary>True once a requested screenshot has been written; false when writing it failed.</summary>
    public bool? ScreenshotWritten => _renderer.CaptureResult;

    /// <summary>Writes what the window shows now (after the loop, when the run ended without a captured frame).</summary>
    public bool WriteScreenshotNow(string path) => RaylibRenderer.WriteScreen(path);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _audio?.Dispose();
        _renderer.Unload();
        CloseWindow();
    }
}
