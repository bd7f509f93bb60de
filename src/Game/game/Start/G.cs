using System.Collections;
using ABTests;
using drosk;
using Ormsand.Autogen;
using Ormsand.Config;
using Ormsand.Logs;
using Ormsand.Zuq.Advertising;
using Ormsand.Zuq.Core;
using Ormsand.Zuq.Core.SDK;
using Zuq.Engine;
using Zuq.Engine.Ecs;

namespace Ormsand.Zuq;

/// <summary>
/// The game facade in the scene "game": starts the game once that scene is active (configs, scripts,
/// settings, services, the saved state, A/B tests, the first level), saves on pause and quit and
/// right after progress is made, and turns level start and end into analytics progression events.
/// </summary>
public sealed class G : Singleton<G>
{
    public const string GameScene = "game";
    public const string ConfigBundlePath = "ext_config/configs/packed_bundle";
    public const string ScriptBundlePath = "ext_config/drosk";

    public VM? VM { get; set; }
    public ECS? ECS { get; set; }
    public Configs? Configs { get; set; }
    public Session? Session { get; set; }
    public TimeRewards TimeRewards { get; } = new();
    private GameData? _gameData;

    /// <summary>The level of the session, or null while there is no live session.</summary>
    public BaseLevel? Level => Session is { IsAlive: true } s ? s.Level : null;

    internal GameData? GameData => _gameData;

    /// <summary>True once the start-up task has run to its end.</summary>
    public bool IsStarted { get; private set; }

    protected override void Awake()
    {
        // The unit world's holder always travels with the facade.
        if (GetComponent<ECS>() is null) SceneObject.AddComponent<ECS>();
        StartRoutine(SafeInit());
    }

    public IEnumerator SafeInit()
    {
        while (SceneManager.ActiveScene.Name != GameScene) yield return null;
        yield return Init();
    }

    public IEnumerator Init()
    {
        var task = StartUp();
        while (!task.IsCompleted) yield return null;
        task.GetAwaiter().GetResult();
    }

    private Task StartUp()
    {
        try
        {
            LoadConfigs();
            LoadGameSettings();
            ECS = GetComponent<ECS>();
            StartServices();
            ILoader loader = Singleton<Loader>.Instance is { } l ? l : new NullLoader();
            LoadGameState();
            AB.Init();
            Session = Session.Create();
            Session.StartLevelLoad();
            Session.OnLevelStarted += () => ProductStatistics.ProgressionEvent(EnumProductProgressStatus.START, (int)Save.Progress.LevelId);
            Session.OnLevelEnded += result => ProductStatistics.ProgressionEvent(
                result == EnumLevelResult.WIN ? EnumProductProgressStatus.COMPLETE : EnumProductProgressStatus.FAIL, (int)Save.Progress.LevelId);
            loader.Close();
            IsStarted = true;
            return Task.CompletedTask;
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
    }

    public void LoadConfigs()
    {
        var bundle = Platform.ReadResourceBytes(ConfigBundlePath, strict: true)!;
        Configs = new Configs(AutogenBundle.createById, AutogenBundle.id2type);
        Configs.Clear();
        Configs.Load(new MemoryStream(bundle, writable: false));

        var scripts = Platform.ReadResourceBytes(ScriptBundlePath, strict: true)!;
        var types = new Types();
        // The whole script API goes in before anything reads modules against it; a failure ends start-up here.
        s_bindings().Register(types);
        var modules = new ModuleLoader(types, new MemoryStream(scripts, writable: false));
        VM = new VM(types, modules);
        Util.Debug = static s => Log.Warn(s);
    }

    private static readonly Func<IUserBindings> GameBindings = static () => new DROSK_Bindings();
    private static Func<IUserBindings> s_bindings = GameBindings;

    /// <summary>Makes the following start-ups register <paramref name="bindings"/> in place of the game's own, until disposed.</summary>
    internal static IDisposable UseBindingsForTest(Func<IUserBindings> bindings)
    {
        s_bindings = bindings;
        return R3.Disposable.Create(static () => s_bindings = GameBindings);
    }

    public void LoadGameSettings()
    {
        var configs = Configs ?? throw new InvalidOperationException("[Ormsand] The configs are not loaded.");
        GameSettings.Load(configs.Get<ConfGameLevels>("@game_levels"), configs.Get<ConfGameBuffs>("@game_buffs"));
    }

    private void StartServices()
    {
        // The rig brings the main camera, and the windows take its UI camera, so it comes first.
        CameraManager.Init();
        Sound.Init();
        Ads.Init();
        SDK.Init();
        UI.Init();
        GameWindowTemplates.Install();
        TimeRewards.Init();
        GameLinks.SetLevelSource(static () => Instance?.Level as ILevelOutcome);
        GameLinks.SetVibrateLight(static () => Vibration.VibrateLight());
    }

    public void LoadGameState()
    {
        _gameData = new GameData(Settings.VERSION);
        _gameData.UnregisterPersistentStructures();
        _gameData.RegisterPersistentStructure(TimeRewards.Daily);
        _gameData.RegisterPersistentStructure(TimeRewards.Offline);
        _gameData.RegisterPersistentStructure(Save.Progress);
        _gameData.RegisterPersistentStructure(Save.Inventory);
        _gameData.TryLoadOrCreateNew();
    }

    /// <summary>
    /// Saves right after progress is made (a level won or skipped, its coins banked, a purchase), so that
    /// a session that ends without a pause or a quit (a crash, a lost display, power loss) keeps it.
    /// Nothing happens while no game is running.
    /// </summary>
    public static void SaveProgress()
    {
        if (Instance is { _gameData: not null } g) g.SaveGameState();
    }

    public bool SaveGameState()
    {
        if (_gameData is not null && _gameData.SaveLocal().IsOk)
        {
            Log.Debug("[Ormsand] G.SaveGameState: Save game state loaded successful.");
            _gameData.RememberSuccessfulSave();
            return true;
        }
        Log.Error("[Ormsand] G.SaveGameState: Save game state ended with error.");
        return false;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) SaveGameState();
        else SDK.Reconnect();
    }

    protected override void OnApplicationQuit() => SaveGameState();
}

/// <summary>
/// The holder of the current level's unit world: each level load builds a world and its two system lists
/// (<see cref="Init"/>), the next one destroys them first (<see cref="Cleanup"/>). Nothing in the game runs
/// the lists; their initialisation is what acts.
/// </summary>
public sealed class ECS : Behaviour
{
    /// <summary>The current level's world; null before the first level load and after <see cref="Cleanup"/>.</summary>
    public EcsWorld? World { get; private set; }

    /// <summary>The per-frame list, for tools.</summary>
    public SystemList? UpdateSystems { get; private set; }

    /// <summary>The fixed-step list, for tools.</summary>
    public SystemList? FixedUpdateSystems { get; private set; }

    /// <summary>
    /// A new world with the per-frame list (injected with a <see cref="ecs.SharedData"/> over the game's configs
    /// and initialised), then the fixed-step list (injected with the same and initialised). What is built
    /// is kept as it is made, so a failure part way leaves it for <see cref="Cleanup"/>; a world left by a
    /// load that never cleaned up goes first.
    /// </summary>
    public void Init() => Init([]);

    /// <summary><see cref="Init()"/> with extra per-frame systems after the fixed ones (for tests).</summary>
    internal void Init(IEcsSystem[] extra)
    {
        Cleanup();
        var world = World = new EcsWorld();
        var shared = new ecs.SharedData { configs = ecs.WorldHost.Current.Configs };
        var update = UpdateSystems = ecs.Integration.MakeSystems(world, extra);
        update.Inject(shared).Init();
        var fixedStep = FixedUpdateSystems = ecs.Integration.MakeFixedUpdateSystems(world);
        fixedStep.Inject(shared).Init();
    }

    /// <summary>
    /// Stops every script fiber the world's script entities hold (their frames and values go back to the
    /// machine's pools; a failure in their deferred code is logged), then destroys the world, then the
    /// per-frame list, then the fixed-step list.
    /// </summary>
    public void Cleanup()
    {
        // While the world is still the current one, so that the scripts' deferred code finds it.
        try
        {
            if (World is { } live) ecs.ScriptEntities.StopAll(live);
        }
        finally
        {
            DestroyAll();
        }
    }

    private void DestroyAll()
    {
        var world = World;
        var update = UpdateSystems;
        var fixedStep = FixedUpdateSystems;
        World = null;
        UpdateSystems = null;
        FixedUpdateSystems = null;
        try
        {
            world?.Destroy();
        }
        finally
        {
            try
            {
                update?.Destroy();
            }
            finally
            {
                fixedStep?.Destroy();
            }
        }
    }

    internal bool IsEmpty => World is null && UpdateSystems is null && FixedUpdateSystems is null;
}
