using System.Numerics;

namespace Zuq.Engine.Headless;

/// <summary>
/// The backend without a window: a fake clock that advances by a fixed step at the start of each
/// frame, window events and input scripted by the caller, a renderer that draws nothing, silent
/// audio and URLs kept in a list. Its pretend window goes full screen as a real one does: the drawing
/// area takes the size of <see cref="ScreenSize"/> and gets its own back after.
/// </summary>
public sealed class HeadlessBackend : IEngineBackend, IInputBackend, IAudioBackend, IWindowBackend
{
    private (int Width, int Height)? _windowSize;
    public const double DefaultStep = 1.0 / 60.0;

    private double _now;
    private bool _closeRequested;
    private bool _focused = true;
    private bool _minimized;
    private readonly List<Uri> _openedUrls = new();

    public HeadlessBackend(double step = DefaultStep, int width = 1080, int height = 1920)
    {
        if (!(step >= 0) || double.IsInfinity(step)) throw new ArgumentOutOfRangeException(nameof(step));
        Step = step;
        Renderer = new NullRenderer(width, height);
    }

    /// <summary>Seconds the fake clock moves at the start of each frame.</summary>
    public double Step { get; set; }

    public double Now => _now;

    /// <summary>Moves the fake clock now, as a stall would (on top of the next frame's step).</summary>
    public void Advance(double seconds) => _now += Math.Max(0, seconds);

    public NullRenderer Renderer { get; }
    IRenderer IEngineBackend.Renderer => Renderer;

    /// <summary>The scripted mouse, fingers and keys the next frames read.</summary>
    public ScriptedInput Input { get; } = new();
    IInputSource IInputBackend.Input => Input;

    public NullAudio Audio { get; } = new();
    IAudioOutput IAudioBackend.Audio => Audio;

    public IReadOnlyList<Uri> OpenedUrls => _openedUrls;

    /// <summary>Reports a press of the window's close button at the next frame.</summary>
    public void RequestClose() => _closeRequested = true;

    public void SetFocused(bool focused) => _focused = focused;
    public void SetMinimized(bool minimized) => _minimized = minimized;

    /// <summary>The screen a full-screen window covers.</summary>
    public (int Width, int Height) ScreenSize { get; set; } = (1920, 1080);

    public bool FullScreen
    {
        get => _windowSize is not null;
        set
        {
            if (value == FullScreen) return;
            if (value)
            {
                _windowSize = (Renderer.Width, Renderer.Height);
                (Renderer.Width, Renderer.Height) = ScreenSize;
            }
            else
            {
                (Renderer.Width, Renderer.Height) = _windowSize!.Value;
                _windowSize = null;
            }
        }
    }

    public PlatformState PollEvents()
    {
        _now += Step;
        return new PlatformState(_closeRequested, _focused, _minimized);
    }

    public void OpenUrl(Uri url) => _openedUrls.Add(url);

    /// <summary>There is no window to capture.</summary>
    public void RequestScreenshot(string path) =>
        throw new NotSupportedException("screenshots need a window; the headless backend draws nothing");

    public void Dispose() { }
}

/// <summary>Input set by a test or script: what it holds is what every following frame sees.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly InputSnapshot _state = new();

    public Vector2 MousePosition { get => _state.MousePosition; set => _state.MousePosition = value; }
    public bool MousePresent { get => _state.MousePresent; set => _state.MousePresent = value; }

    public void SetMouseButton(int button, bool down)
    {
        if (down) _state.MouseButtons |= 1 << button;
        else _state.MouseButtons &= ~(1 << button);
    }

    public void SetKey(KeyCode key, bool down)
    {
        if (down) _state.Keys.Add(key);
        else _state.Keys.Remove(key);
    }

    public void SetTouch(int id, Vector2 position)
    {
        _state.Touches.RemoveAll(t => t.Id == id);
        _state.Touches.Add((id, position));
    }

    public void EndTouch(int id) => _state.Touches.RemoveAll(t => t.Id == id);

    public void Poll(InputSnapshot into) => into.CopyFrom(_state);
}

/// <summary>
/// A renderer that draws nothing and counts what it was asked to draw; it still lays out the UI and keeps
/// the development lines and immediate meshes of the last frame for tests to read.
/// </summary>
public sealed class NullRenderer(int width, int height) : IRenderer
{
    private readonly List<DebugLine> _lines = new();
    private readonly List<ImmediateMesh> _immediate = new();

    public int Width { get; set; } = width;
    public int Height { get; set; } = height;
    public long FramesRendered { get; private set; }
    public int LastMeshCount { get; private set; }
    public int LastTextCount { get; private set; }
    public int LastUICommandCount { get; private set; }

    /// <summary>The development lines the last frame would have drawn.</summary>
    public IReadOnlyList<DebugLine> DebugLines => _lines;

    /// <summary>The meshes drawn for the last frame only.</summary>
    public IReadOnlyList<ImmediateMesh> ImmediateMeshes => _immediate;

    public void Render(RenderView view)
    {
        view.Prepare(Width, Height);
        FramesRendered++;
        LastMeshCount = view.MeshRenderers.Count;
        LastTextCount = view.Texts.Count;
        LastUICommandCount = view.UI.Count;
        _lines.Clear();
        _lines.AddRange(view.DebugLineList);
        _immediate.Clear();
        _immediate.AddRange(view.ImmediateList);
    }

    public Vector2 MeasureText(string text, float fontSize) => UI.ApproximateTextMeasurer.Instance.MeasureText(text, fontSize);
}
