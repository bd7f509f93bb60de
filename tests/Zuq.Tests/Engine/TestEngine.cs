using Zuq.Engine;
using Zuq.Engine.Headless;

namespace Zuq.Tests.Engine;

/// <summary>A headless engine for one test, failing the test on any callback exception it swallowed.</summary>
internal sealed class TestEngine : IDisposable
{
    public readonly EngineHost Host;
    public readonly HeadlessBackend Backend;
    public readonly List<Exception> Errors = new();
    private readonly List<IDisposable> _logListeners = new();

    /// <summary>A fresh folder for this test's data, also when the given options name none; removed at the end.</summary>
    public readonly string DataDir;

    public TestEngine(EngineOptions? options = null, double step = HeadlessBackend.DefaultStep)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "zuq-test-" + Guid.NewGuid().ToString("N"));
        Backend = new HeadlessBackend(step);
        options = options is null
            ? new EngineOptions { DataDir = DataDir, ContentRoot = Path.Combine(DataDir, "content") }
            : options with { DataDir = options.DataDir ?? DataDir };
        Host = new EngineHost(Backend, options);
        Host.CallbackFailed += (_, e) => Errors.Add(e);
    }

    public void Frames(int n) => Host.RunFrames(n);

    public void AssertNoErrors() => Assert.Empty(Errors);

    /// <summary>
    /// From now until the end of the test, the engine-log lines of <paramref name="level"/> written
    /// while this engine is the current one: lines of tests running beside this one stay out, and no
    /// process-wide sink is swapped.
    /// </summary>
    public List<string> LogOf(LogLevel level)
    {
        var lines = new List<string>();
        _logListeners.Add(EngineLog.Listen((l, m) =>
        {
            if (l == level && EngineHost.Current == Host) lock (lines) lines.Add(m);
        }));
        return lines;
    }

    public void Dispose()
    {
        foreach (var listener in _logListeners) listener.Dispose();
        Host.Dispose();
        try { if (Directory.Exists(DataDir)) Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Writes every callback it gets to a shared journal as "name.Callback".</summary>
internal class Recorder : Behaviour
{
    [ThreadStatic] private static List<string>? t_journal;
    public static List<string> Journal => t_journal ??= new();
    public static void Clear() => Journal.Clear();
    public static string Text => string.Join(" ", Journal);

    public Action<Recorder>? OnUpdate;
    public Action<Recorder>? OnStart;

    private void Log(string what) => Journal.Add($"{Name}.{what}");

    protected override void Awake() => Log("Awake");
    protected override void OnEnable() => Log("OnEnable");
    protected override void Start()
    {
        Log("Start");
        OnStart?.Invoke(this);
    }
    protected override void Update()
    {
        Log("Update");
        OnUpdate?.Invoke(this);
    }
    protected override void LateUpdate() => Log("LateUpdate");
    protected override void OnDisable() => Log("OnDisable");
    protected override void OnDestroy() => Log("OnDestroy");
}
