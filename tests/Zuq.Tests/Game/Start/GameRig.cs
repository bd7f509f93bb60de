using Ormsand.Autogen;
using Ormsand.Logs;
using Ormsand.Zuq;
using Ormsand.Zuq.Core;
using Ormsand.Zuq.Core.SDK;
using Pyrel;
using Zuq.App;
using Zuq.Engine;
using Zuq.Engine.Headless;

namespace Zuq.Tests.Game.Start;

/// <summary>Records the analytics progression events the game sends.</summary>
internal sealed class RecordingAnalytics : IProductSDK
{
    public readonly List<string> Events = new();
    public void Init() { }
    public void AddProgressionEvent(EnumProductProgressStatus status, string progression) => Events.Add($"{status} {progression}");
    public void AddResourcesEvent(EnumProductResourcesFlow flow, string currency, float amount, string itemType, string itemId) { }
    public void AddAdEvent(EnumProductAdAction action, EnumProductAdType adType, string adNetworkName, string placement) { }
}

/// <summary>
/// The whole game on a headless engine: the shipped content, the loader scene first, a data folder
/// that outlives the engine so a second start finds the first one's save.
/// </summary>
internal sealed class GameRig : IDisposable
{
    public readonly EngineHost Host;
    public readonly string DataDir;
    public readonly List<string> Errors = new();
    public readonly List<string> Warnings = new();
    public readonly List<string> ErrorLines = new();
    public readonly RecordingAnalytics Analytics = new();
    private readonly IDisposable _analytics;
    private readonly Action<string>? _oldWarn, _oldError;
    private readonly bool _ownsDataDir;

    public GameRig(string? dataDir = null)
    {
        _ownsDataDir = dataDir is null;
        DataDir = dataDir ?? NewDataDir();
        ResetProcessState();
        Host = new EngineHost(new HeadlessBackend(HeadlessBackend.DefaultStep),
            new EngineOptions { DataDir = DataDir, ContentRoot = RepoPaths.ShippedContent });
        Host.MakeCurrent();
        Host.CallbackFailed += (c, e) => Errors.Add($"{c}: {e}");
        _analytics = ProductStatistics.UseForTest(Analytics);
        _oldWarn = Log.OnWarn;
        _oldError = Log.OnError;
        Log.OnWarn = s => Warnings.Add(s);
        Log.OnError = s => ErrorLines.Add(s);
    }

    /// <summary>The scripted keys and pointer of the headless backend.</summary>
    public ScriptedInput Input => ((HeadlessBackend)Host.Backend).Input;

    /// <summary>A press and release of the pointer on the middle of <paramref name="target"/>, through the screen, a frame each.</summary>
    public void Tap(RectTransform target)
    {
        Input.MousePosition = UI.Canvas.CanvasToScreen(target.CanvasRect.Center);
        Input.SetMouseButton(0, true);
        Frames(1);
        Input.SetMouseButton(0, false);
        Frames(1);
    }

    public static string NewDataDir() => Path.Combine(Path.GetTempPath(), "zuq-game1-" + Guid.NewGuid().ToString("N"));

    private static void ResetProcessState()
    {
        Save.Reset();
        GameSettings.Reset();
        LevelScreens.Reset();
        GameLinks.SetLevelSource(static () => null);
    }

    public string SaveFile => Path.Combine(DataDir, "game.dat");

    /// <summary>
    /// Opens the first scene and runs frames until start-up has finished and the first level load has
    /// ended; the courses come from <paramref name="levelsFolder"/> when one is given, else the shipped ones.
    /// </summary>
    public G Start(int maxFrames = 30, string? levelsFolder = null)
    {
        Host.Scenes.Load(GameScenes.Register(Host, levelsFolder));
        for (int i = 0; i < maxFrames; i++)
        {
            Host.Frame();
            if (G.Instance is { IsStarted: true, Session.CompletedLoads: > 0 } g) return g;
        }
        throw new Xunit.Sdk.XunitException("start-up did not finish: " + string.Join("\n", Errors));
    }

    public Session Session => G.Instance!.Session!;
    public Level Level => (Level)G.Instance!.Level!;

    public void Frames(int n) => Host.RunFrames(n);

    /// <summary>Runs one frame; a tap presses the pointer for one frame (low on the screen, where no window is) and releases it in the next.</summary>
    public void Frame(bool tap)
    {
        if (tap)
        {
            var input = ((HeadlessBackend)Host.Backend).Input;
            input.MousePosition = new System.Numerics.Vector2(540, 1850);
            input.SetMouseButton(0, true);
            Host.Frame();
            input.SetMouseButton(0, false);
        }
        Host.Frame();
    }

    /// <summary>The patient bot on the current level until it ends or <paramref name="stop"/> says so.</summary>
    public void PlayPatiently(Func<bool>? stop = null) =>
        Tests.Game.CourseRig.PlayPatiently(() => Level.Character!.Movement!, () => Level.IsEnded || stop?.Invoke() == true, Frame);

    /// <summary>Runs a level rebuild to its end.</summary>
    public void WaitForLoad()
    {
        int loads = Session.CompletedLoads;
        for (int i = 0; i < 10 && Session.CompletedLoads == loads; i++) Host.Frame();
    }

    public void Quit()
    {
        Host.RequestQuit();
        Host.Frame();
    }

    public void Dispose()
    {
        Host.Dispose();
        _analytics.Dispose();
        Log.OnWarn = _oldWarn;
        Log.OnError = _oldError;
        ResetProcessState();
        // A folder the rig made for itself goes with it; one the caller gave is the caller's to keep
        // (a second start over the same save) and to remove.
        if (_ownsDataDir) DeleteDir(DataDir);
    }

    /// <summary>
    /// Runs <paramref name="test"/> on a fresh rig and checks that nothing failed or logged an error; a
    /// data folder the caller gave (to start again over the same save) stays, the rig's own goes with it.
    /// </summary>
    public static void Run(Action<GameRig> test, string? dataDir = null)
    {
        using var rig = new GameRig(dataDir);
        test(rig);
        Assert.Empty(rig.Errors);
        Assert.Empty(rig.ErrorLines);
    }

    /// <summary>The pass phrase of this machine's save file.</summary>
    private static string Secret => new(Application.DeviceUniqueIdentifier.Reverse().ToArray());

    /// <summary>Writes <paramref name="save"/> as this machine's save file, as the game would.</summary>
    public void WriteSave(DataSave save) => Assert.True(Persister.SaveToFile(save, SaveFile, Secret).IsOk);

    /// <summary>The save file deciphered and decoded, independently of the game's own reader.</summary>
    public DataSave ReadSave()
    {
        using var plain = new MemoryStream();
        using (var file = File.OpenRead(SaveFile)) Ormsand.AES.Decrypt(file, plain, Secret);
        plain.Position = 0;
        var save = new DataSave();
        var ctx = MetaSyncContext.NewForRead(AutogenBundle.createById, new MsgPackDataReader(plain), MetaSyncContextOpts.NONE);
        Assert.Equal(MetaIoError.NONE, Meta.SyncSafe(ref ctx, ref save, MetaSyncFieldOpts.NONE));
        return save;
    }

    public static void DeleteDir(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }
}
