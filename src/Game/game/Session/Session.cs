using System.Collections;
using System.Globalization;
using Ormsand.Logs;
using Ormsand.Zuq.Core;
using Zuq.Engine;

namespace Ormsand.Zuq;

/// <summary>
/// The screens the level session opens. The game's windows are a later part of the game: until they
/// install themselves here, each of these does nothing and a level is driven through its API.
/// </summary>
public static class LevelScreens
{
    public static Action ShowMain = static () => { };
    public static Action ShowWin = static () => { };
    public static Action ShowLose = static () => { };
    public static Action HideVisibleStack = static () => { };

    /// <summary>Sets the coins counter to the ALL count (saved plus earned); the flag asks for its animation.</summary>
    public static Action<bool> SyncCoins = static _ => { };

    internal static void Reset()
    {
        ShowMain = ShowWin = ShowLose = HideVisibleStack = static () => { };
        SyncCoins = static _ => { };
    }
}

/// <summary>Owns the level lifecycle: builds the level the progress points at, launches it, hears its end and counts the coins earned in it.</summary>
public sealed class Session : Behaviour
{
    public const string ObjectName = "Session";
    public const string HolderName = "LevelHolder";

    public event Action? OnLevelStarted;
    public event Action<EnumLevelResult>? OnLevelEnded;
    public event Action? OnLevelSkip;

    public BaseLevel? Level { get; private set; }
    public SceneObject? LevelHolder { get; private set; }
    private int _earnedCoinsAmount;

    public int EarnedCoins => _earnedCoinsAmount;

    /// <summary>How many level loads have run to their end (one frame after the level's initialisation).</summary>
    internal int CompletedLoads { get; private set; }

    public static Session Create() => new SceneObject(ObjectName).AddComponent<Session>();

    public void Init() { }

    internal void StartLevelLoad() => StartRoutine(LoadLevel());

    public IEnumerator LoadLevel()
    {
        _earnedCoinsAmount = 0;
        LevelScreens.ShowMain();
        LevelScreens.SyncCoins(false);
        Clear();
        CreateLevel(Save.Progress.LevelId);
        var level = Level!;
        level.OnEnded += OnEnded;
        G.Instance?.ECS?.Init();
        level.Init();
        yield return null;
        CompletedLoads++;
    }

    private void Clear()
    {
        if (LevelHolder is not { IsAlive: true } holder) return;
        if (Level is not null) Level.OnEnded -= OnEnded;
        SceneObject.DestroyImmediate(holder);
        LevelHolder = null;
        // The followed point goes home so the next level's shots do not start from the old course's end.
        CameraManager.ResetCameraPosition();
        ObjectPoolManager.Instance.DestroyAllPools();
        G.Instance?.ECS?.Cleanup();
    }

    private void CreateLevel(uint id)
    {
        if (LevelHolder is not { IsAlive: true }) LevelHolder = new SceneObject(HolderName);
        var catalogue = GameSettings.Levels ?? throw new InvalidOperationException("[Ormsand] The level catalogue is not loaded.");
        var entries = catalogue.GetBy(l => l.ID == id);
        if (entries.Count == 0) throw new InvalidOperationException($"[Ormsand] The level catalogue has no level {id}.");
        var data = entries[0];
        var template = Assets.Load<SceneObject>(data.conf.prefab);
        var instance = SceneObject.Instantiate(template, LevelHolder!.Transform);
        instance.Name = string.Format(CultureInfo.InvariantCulture, "Level {0}", id);
        var level = instance.GetComponent<BaseLevel>()
            ?? throw new InvalidOperationException($"[Ormsand] The template '{data.conf.prefab}' of level {id} has no level component.");
        Level = level;
        level.Data = data;
    }

    public void CreateLevel() => StartLevelLoad();

    public void CreateAndLaunchLevel() => StartRoutine(LoadAndLaunch());

    private IEnumerator LoadAndLaunch()
    {
        yield return LoadLevel();
        LaunchLevel();
    }

    public void LaunchLevel()
    {
        StartRoutine(Launch());
        OnLevelStarted?.Invoke();
    }

    private IEnumerator Launch()
    {
        Level?.Play();
        yield return null;
    }

    private void OnEnded(EnumLevelResult result)
    {
        OnLevelEnded?.Invoke(result);
        if (result != EnumLevelResult.WIN) return;
        Save.Progress.IncreaseLevel();
        G.SaveProgress();
    }

    public void BuildLevel()
    {
        LevelScreens.HideVisibleStack();
        StartLevelLoad();
    }

    public void Restart() => BuildLevel();

    public void SkipLevel()
    {
        OnLevelSkip?.Invoke();
        Save.Progress.IncreaseLevel();
        G.SaveProgress();
        BuildLevel();
    }

    public void AddEarnedCoins(int amount) => _earnedCoinsAmount = unchecked(_earnedCoinsAmount + amount);

    public void MultiplyEarnedCoins(int multiplier) => _earnedCoinsAmount = unchecked(_earnedCoinsAmount * multiplier);

    public void SaveEarnedCoins()
    {
        var inventory = Save.Inventory;
        uint stored = inventory.GetItemAmount(EnumHelper.CoinId);
        inventory.SetOrCreatePurchasedItem(EnumHelper.CoinId, unchecked(stored + (uint)_earnedCoinsAmount));
        _earnedCoinsAmount = 0;
        G.SaveProgress();
    }

    public T? GetLevel<T>() where T : BaseLevel
    {
        if (Level is T t) return t;
        Log.Error("Invalid cast exception");
        return null;
    }
}
