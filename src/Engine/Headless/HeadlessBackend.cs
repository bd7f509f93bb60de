namespace Zuq.Engine.Headless;

/// <summary>
/// The backend without a window: a fake clock that advances by a fixed step at the start of each
/// frame, window events scripted by the caller, a renderer that draws nothing and URLs kept in a list.
/// </summary>
public sealed class HeadlessBackend : IEngineBackend
{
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

    public IReadOnlyList<Uri> OpenedUrls => _openedUrls;

    /// <summary>Reports a press of the window's close button at the next frame.</summary>
    public void RequestClose() => _closeRequested = true;

    public void SetFocused(bool focused) => _focused = focused;
    public void SetMinimized(bool minimized) => _minimized = minimized;

    public PlatformState PollEvents()
    {
        _now += Step;
        return new PlatformState(_closeRequested, _focused, _minimized);
    }

    public void OpenUrl(Uri url) => _openedUrls.Add(url);

    public void Dispose() { }
}

/// <summary>A renderer that draws nothing and counts what it was asked to draw.</summary>
public sealed class NullRenderer(int width, int height) : IRenderer
{
    public int Width { get; set; } = width;
    public int Height { get; set; } = height;
    public long FramesRendered { get; private set; }
    public int LastMeshCount { get; private set; }
    public int LastTextCount { get; private set; }

    public void Render(RenderView view)
    {
        FramesRendered++;
        LastMeshCount = view.MeshRenderers.Count;
        LastTextCount = view.Texts.Count;
    }
}
