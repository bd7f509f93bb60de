using R3;

namespace Zuq.Engine;

/// <summary>Where extra systems join the frame (physics, tweens, animation, camera rig).</summary>
public enum FrameStage
{
    /// <summary>After the platform's events, before anything else of the frame.</summary>
    Input,
    /// <summary>Inside each fixed step, after <c>FixedUpdate</c>: the physics step and its callbacks.</summary>
    Physics,
    /// <summary>After <c>LateUpdate</c>.</summary>
    Tweens,
    Animation,
    CameraRig,
}

/// <summary>Where an engine keeps its data and finds its content.</summary>
public sealed record EngineOptions
{
    /// <summary>Moves saves and preferences into this folder (the command line's --data-dir).</summary>
    public string? DataDir { get; init; }

    /// <summary>The folder of shipped byte assets; by default "content" next to the executable.</summary>
    public string? ContentRoot { get; init; }
}

/// <summary>
/// One running engine: its scenes and objects, its clock and loop, its routines and platform services,
/// on top of a backend. A frame runs: platform events → main-thread work → fixed steps (each
/// <c>FixedUpdate</c>, then physics) → <c>Update</c> → routines → reactive frame work and timers →
/// <c>LateUpdate</c> → tweens → animation → camera rig → drawing → end-of-frame destroys → scene activations.
/// The engine is bound to the thread that made it; static facades (<see cref="Time"/>, scenes,
/// resources) reach the engine of the calling thread.
/// </summary>
public sealed class EngineHost : IDisposable
{
    [ThreadStatic] private static EngineHost? t_current;
    private static readonly AsyncLocal<EngineHost?> s_flow = new();
    private static EngineHost? s_main;

    private readonly List<Action>[] _stages;
    private volatile bool _quitRequested;
    private bool _inFrame;
    private bool _focused = true, _paused;
    private bool _disposed;

    public EngineHost(IEngineBackend backend, EngineOptions? options = null)
    {
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
        Options = options ?? new EngineOptions();
        _stages = new List<Action>[Enum.GetValues<FrameStage>().Length];
        for (int i = 0; i < _stages.Length; i++) _stages[i] = new List<Action>();
        TimeState = new TimeState { LastRealTime = backend.Now };
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        Scenes = new SceneSet(this);
        RenderView = new RenderView();
        Resources = new ResourceStore(Options.ContentRoot ?? Path.Combine(AppContext.BaseDirectory, "content"));
        App = new AppServices(this, Options, Environment.GetEnvironmentVariable);
        Context = new MainThreadContext(Environment.CurrentManagedThreadId, e => ReportError(null, e));
        FrameProvider = new EngineFrameProvider(this);
        ScaledTimeProvider = new EngineTimeProvider(this, scaled: true);
        UnscaledTimeProvider = new EngineTimeProvider(this, scaled: false);
        ObservableSystem.DefaultFrameProvider = RoutingFrameProvider.Instance;
        ObservableSystem.DefaultTimeProvider = RoutingTimeProvider.Instance;
        if (backend is IWindowBackend window) WindowKeys.Install(this, window);
        MakeCurrent();
    }

    /// <summary>A new engine on the headless backend (fixed frame step, no window), current on this thread.</summary>
    public static EngineHost CreateHeadless(EngineOptions? options = null, double step = Headless.HeadlessBackend.DefaultStep) =>
        new(new Headless.HeadlessBackend(step), options);

    /// <summary>The engine of the calling thread (or async flow), or null.</summary>
    public static EngineHost? Current => t_current ?? s_flow.Value;

    internal static EngineHost Require() =>
        Find() ?? throw new InvalidOperationException("no engine runs on this thread: create an EngineHost first");

    /// <summary>The engine of the calling thread (or async flow), or null; like <see cref="Require"/> it refuses a worker thread during a frame.</summary>
    internal static EngineHost? Find()
    {
        var h = t_current;
        if (h is not null) return h;
        // Reached through the async flow: fine for a test's continuation, wrong for a worker thread
        // while the engine runs a frame on its own thread.
        h = s_flow.Value;
        if (h is not null && h._inFrame && Environment.CurrentManagedThreadId != h.Context.MainThreadId)
            throw new InvalidOperationException("the engine is used from a worker thread while it runs a frame; post the work to EngineHost.Context instead");
        return h;
    }

    internal static EngineHost? FindForReactive() => t_current ?? s_flow.Value ?? Volatile.Read(ref s_main);

    internal static EngineHost RequireForReactive() =>
        t_current ?? s_flow.Value ?? Volatile.Read(ref s_main)
        ?? throw new InvalidOperationException("no engine runs on this thread and no main engine is set");

    public IEngineBackend Backend { get; }
    public EngineOptions Options { get; }
    public SceneSet Scenes { get; }
    public RenderView RenderView { get; }
    public ResourceStore Resources { get; }
    /// <summary>Paths, device identifier, preferences, URLs.</summary>
    public AppServices App { get; }
    public MainThreadContext Context { get; }
    public EngineFrameProvider FrameProvider { get; }
    /// <summary>R3 time on scaled game time.</summary>
    public EngineTimeProvider ScaledTimeProvider { get; }
    /// <summary>R3 time on unscaled game time; the process default for R3 operators.</summary>
    public EngineTimeProvider UnscaledTimeProvider { get; }

    internal TimeState TimeState { get; }
    internal Lifecycle Lifecycle { get; }
    internal RoutineRunner Routines { get; }

    /// <summary>Real seconds since start-up (the backend's clock).</summary>
    internal double RealNow => Backend.Now;

    public long FrameCount => TimeState.FrameCount;
    public bool QuitRequested => _quitRequested;
    public bool HasQuit { get; private set; }
    internal bool InFrame => _inFrame;
    /// <summary>
    /// Whether the engine plays: from its first frame until it quits. Objects made before the first frame
    /// (the start-up scene, templates being built) see false.
    /// </summary>
    public bool IsPlaying => (_inFrame || TimeState.FrameCount > 0) && !HasQuit;

    public bool IsFocused => _focused;
    public bool IsPaused => _paused;

    /// <summary>A callback threw. The default (no handler) writes the error to the engine log; the frame goes on either way.</summary>
    public event Action<Component?, Exception>? CallbackFailed;

    /// <summary>Raised on a change of focus (true: focused), before the behaviours hear of it.</summary>
    public event Action<bool>? FocusChanged;
    /// <summary>Raised on a change of pause (minimised or unfocused), before the behaviours hear of it.</summary>
    public event Action<bool>? PauseChanged;
    /// <summary>Raised once when the engine quits, before the behaviours' quit callbacks.</summary>
    public event Action? Quitting;

    /// <summary>Makes this engine the one the static facades reach from the calling thread.</summary>
    public void MakeCurrent()
    {
        t_current = this;
        s_flow.Value = this;
    }

    /// <summary>Makes this engine the one that worker threads' reactive timers and frame work go to.</summary>
    public void MakeMain() => Volatile.Write(ref s_main, this);

    /// <summary>Adds a system at a stage of the frame; systems of one stage run in the order added.</summary>
    public void AddStage(FrameStage stage, Action run)
    {
        ArgumentNullException.ThrowIfNull(run);
        _stages[(int)stage].Add(run);
    }

    public void RemoveStage(FrameStage stage, Action run) => _stages[(int)stage].Remove(run);

    /// <summary>Asks the engine to quit at the end of the current (or next) frame; safe from any thread.</summary>
    public void RequestQuit() => _quitRequested = true;

    internal void ReportError(Component? source, Exception e)
    {
        var handler = CallbackFailed;
        if (handler is not null)
        {
            handler(source, e);
            return;
        }
        EngineLog.LogError(source is null ? $"Unhandled exception: {e}" : $"Unhandled exception in {source}: {e}");
    }

    /// <summary>Runs frames until the engine quits; with <paramref name="maxFrames"/> it asks to quit after that many.</summary>
    public void Run(long? maxFrames = null)
    {
        long start = TimeState.FrameCount;
        while (!HasQuit)
        {
            if (maxFrames is long n && TimeState.FrameCount - start >= n - 1) RequestQuit();
            Frame();
        }
    }

    /// <summary>Runs <paramref name="count"/> frames (fewer if the engine quits); returns how many ran.</summary>
    public int RunFrames(int count)
    {
        int ran = 0;
        while (ran < count && !HasQuit)
        {
            Frame();
            ran++;
        }
        return ran;
    }

    /// <summary>Runs one frame.</summary>
    public void Frame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (HasQuit) throw new InvalidOperationException("the engine has quit");
        if (_inFrame) throw new InvalidOperationException("a frame is already running");
        _inFrame = true;
        var previousContext = SynchronizationContext.Current;
        var previousHost = t_current;
        t_current = this;
        Context.MainThreadId = Environment.CurrentManagedThreadId;
        SynchronizationContext.SetSynchronizationContext(Context);
        try
        {
            RunFrameBody();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
            t_current = previousHost ?? this;
            _inFrame = false;
        }
    }

    private void RunFrameBody()
    {
        var state = Backend.PollEvents();
        AdvanceClock();
        ApplyPlatformState(state);
        RunStage(FrameStage.Input);
        Context.Pump();
        Lifecycle.RunStarts();
        RunFixedSteps();
        Lifecycle.RunStarts();
        Lifecycle.RunUpdate();
        Routines.RunFrame();
        FrameProvider.Run();
        ScaledTimeProvider.Run();
        UnscaledTimeProvider.Run();
        Lifecycle.RunLateUpdate();
        RunStage(FrameStage.Tweens);
        RunStage(FrameStage.Animation);
        RunStage(FrameStage.CameraRig);
        try { Backend.Renderer.Render(RenderView); }
        catch (Exception e) { ReportError(null, e); }
        RenderView.EndFrame(TimeState.UnscaledElapsed);
        Lifecycle.FlushDestroys();
        Scenes.ProcessPending();
        if (_quitRequested) Quit();
    }

    private void AdvanceClock()
    {
        var t = TimeState;
        double now = Backend.Now;
        double raw = now - t.LastRealTime;
        t.LastRealTime = now;
        if (!(raw >= 0)) raw = 0;
        double dt = Math.Min(raw, t.MaximumDelta);
        t.FrameCount++;
        t.UnscaledDelta = dt;
        t.Delta = dt * t.TimeScale;
        t.Elapsed += t.Delta;
        t.UnscaledElapsed += dt;
    }

    private void RunFixedSteps()
    {
        var t = TimeState;
        t.FixedAccumulator += t.Delta;
        int maxSteps = (int)Math.Ceiling(t.MaximumDelta / t.FixedDelta) + 1;
        int steps = 0;
        while (t.FixedAccumulator + 1e-9 >= t.FixedDelta)
        {
            if (++steps > maxSteps)
            {
                t.FixedAccumulator = 0; // more steps than one clamped frame can need: drop the backlog
                break;
            }
            t.FixedAccumulator -= t.FixedDelta;
            t.FixedElapsed += t.FixedDelta;
            t.InFixedStep = true;
            try
            {
                Lifecycle.RunFixedUpdate();
                RunStage(FrameStage.Physics);
                Routines.RunAfterFixedStep();
            }
            finally
            {
                t.InFixedStep = false;
            }
        }
        if (t.FixedAccumulator < 0) t.FixedAccumulator = 0;
    }

    private void RunStage(FrameStage stage)
    {
        var list = _stages[(int)stage];
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i](); }
            catch (Exception e) { ReportError(null, e); }
        }
    }

    private void ApplyPlatformState(PlatformState s)
    {
        if (s.CloseRequested) RequestQuit();
        if (s.Focused != _focused)
        {
            _focused = s.Focused;
            try { FocusChanged?.Invoke(_focused); }
            catch (Exception e) { ReportError(null, e); }
            Lifecycle.Broadcast(Callbacks.ApplicationFocus, _focused);
        }
        bool paused = s.Minimized || !s.Focused;
        if (paused != _paused)
        {
            _paused = paused;
            try { PauseChanged?.Invoke(_paused); }
            catch (Exception e) { ReportError(null, e); }
            Lifecycle.Broadcast(Callbacks.ApplicationPause, _paused);
        }
    }

    /// <summary>The quit path: quit event, the behaviours' quit callbacks, then every object is destroyed.</summary>
    private void Quit()
    {
        if (HasQuit) return;
        try { Quitting?.Invoke(); }
        catch (Exception e) { ReportError(null, e); }
        Lifecycle.Broadcast(Callbacks.ApplicationQuit, false);
        Scenes.DestroyEverything();
        Lifecycle.FlushDestroys();
        if (App.PrefsOpened) App.Prefs.SaveIfDirty();
        HasQuit = true;
    }

    /// <summary>Runs the quit path if it has not run, then closes the backend.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        if (!HasQuit && !_inFrame)
        {
            var previousContext = SynchronizationContext.Current;
            var previousHost = t_current;
            t_current = this;
            SynchronizationContext.SetSynchronizationContext(Context);
            try { Quit(); }
            finally
            {
                SynchronizationContext.SetSynchronizationContext(previousContext);
                t_current = previousHost;
            }
        }
        _disposed = true;
        Backend.Dispose();
        if (t_current == this) t_current = null;
        if (s_flow.Value == this) s_flow.Value = null;
        Interlocked.CompareExchange(ref s_main, null, this);
    }
}
