using System.Globalization;
using Ormsand.Autogen;
using Ormsand.Logs;
using Zuq.Engine;

namespace Ormsand.Zuq.Core;

/// <summary>One catalogue entry: the config record and its type and id.</summary>
public sealed class LevelData
{
    public readonly ConfLevelData conf;
    public readonly EnumLevelType Type;
    public readonly uint ID;

    public LevelData(ConfLevelData conf)
    {
        this.conf = conf ?? throw new ArgumentNullException(nameof(conf));
        Type = conf.levelType;
        ID = conf.levelID;
    }

    public override string ToString() => $"{Type} {ID}";
}

/// <summary>
/// The level catalogue built from the "@game_levels" record. It keeps copies of the record's lists and
/// hands out copies or read-only views, so nothing a caller does changes the config record.
/// </summary>
public sealed class LevelSettings
{
    private readonly List<uint> _defaultSequence;
    private readonly List<EnumLevelType> _defaultPattern;
    private readonly List<List<EnumLevelType>> _patterns;
    private readonly List<LevelData> _levels;

    public LevelSettings(ConfGameLevels config)
    {
        ArgumentNullException.ThrowIfNull(config);
        _defaultSequence = new List<uint>(config.original ?? []);
        _defaultPattern = new List<EnumLevelType>(config.originalPattern?.sequence ?? []);
        _patterns = new List<List<EnumLevelType>>();
        foreach (var p in config.customPatterns ?? []) _patterns.Add(new List<EnumLevelType>(p?.sequence ?? []));
        _levels = new List<LevelData>();
        foreach (var l in config.levels ?? []) _levels.Add(new LevelData(l ?? throw new InvalidOperationException("[Ormsand] Level catalogue has an empty level entry.")));

        foreach (var l in _levels)
            if (l.Type == EnumLevelType.TUTORIAL) TutorialLenght++;

        foreach (var l in _levels)
            if (l.Type == EnumLevelType.TUTORIAL && _defaultSequence.Contains(l.ID))
                throw new InvalidOperationException("[Ormsand] Default sequence has tutorial level.");

        // A pattern that names a type without levels could never be drawn from: say so now, while the
        // catalogue is built, instead of failing on the player's first sequence.
        CheckPattern(_defaultPattern);
        foreach (var p in _patterns) CheckPattern(p);

        Log.Debug(string.Format(CultureInfo.InvariantCulture, "[Ormsand] LevelSettings.Constructor: Uploaded successful {0}", _levels.Count));
    }

    public int TutorialLenght { get; }
    public bool HasTutorial => TutorialLenght > 0;

    public IReadOnlyList<uint> DefaultSequence => _defaultSequence.AsReadOnly();
    public IReadOnlyList<EnumLevelType> DefaultPattern => _defaultPattern.AsReadOnly();
    public IReadOnlyList<IReadOnlyList<EnumLevelType>> Patterns => _patterns.ConvertAll(static p => (IReadOnlyList<EnumLevelType>)p.AsReadOnly());
    public IReadOnlyList<LevelData> GetAll => _levels.AsReadOnly();

    public List<LevelData> GetBy(Func<LevelData, bool> conditional)
    {
        ArgumentNullException.ThrowIfNull(conditional);
        var result = new List<LevelData>();
        foreach (var l in _levels) if (conditional(l)) result.Add(l);
        return result;
    }

    public List<uint> GetIDsBy(Func<LevelData, bool> conditional)
    {
        ArgumentNullException.ThrowIfNull(conditional);
        var result = new List<uint>();
        foreach (var l in _levels) if (conditional(l)) result.Add(l.ID);
        return result;
    }

    /// <summary>A copy of one custom pattern, picked uniformly with the engine's generator.</summary>
    public List<EnumLevelType> GetRandomPattern()
    {
        if (_patterns.Count == 0) throw new ArgumentOutOfRangeException(nameof(Patterns), "[Ormsand] Level catalogue has no custom patterns.");
        return new List<EnumLevelType>(_patterns[Rng.Range(0, _patterns.Count)]);
    }

    public static string GetPrefabPathByID(uint id) => string.Format(CultureInfo.InvariantCulture, "Levels/Level{0}", id);

    public static SceneObject GetPrefabByID(uint id) => Assets.Load<SceneObject>(GetPrefabPathByID(id));

    internal bool HasLevelsOf(EnumLevelType type)
    {
        foreach (var l in _levels) if (l.Type == type) return true;
        return false;
    }

    internal static string NoLevelsOf(EnumLevelType type) =>
        $"[Ormsand] Level sequence pattern names level type {type}, but the catalogue has no {type} level.";

    private void CheckPattern(List<EnumLevelType> pattern)
    {
        foreach (var t in pattern)
            if (Enum.IsDefined(t) && !HasLevelsOf(t)) throw new InvalidOperationException(NoLevelsOf(t));
    }
}

/// <summary>The game's level catalogue and the player's sound and vibration switches.</summary>
public static class GameSettings
{
    public const string VIBRATION_KEY = "vibration_status";
    public const string SOUND_KEY = "sound_status";

    public static LevelSettings? Levels { get; private set; }
    public static bool VibrationIsActive { get; private set; } = true;
    public static bool SoundIsActive { get; private set; } = true;

    /// <summary>The catalogue, or a clear failure when <see cref="Load"/> has not run.</summary>
    internal static LevelSettings Catalogue =>
        Levels ?? throw new InvalidOperationException("[Ormsand] The level catalogue is not loaded: GameSettings.Load has not run.");

    public static void Load(ConfGameLevels levels, ConfGameBuffs buffs)
    {
        Levels = new LevelSettings(levels);
        LoadPlayerSettings();
    }

    private static void LoadPlayerSettings()
    {
        if (!Prefs.HasKey(VIBRATION_KEY) || !Prefs.HasKey(SOUND_KEY))
        {
            VibrationIsActive = true;
            SoundIsActive = true;
            Prefs.SetInt(VIBRATION_KEY, 1);
            Prefs.SetInt(SOUND_KEY, 1);
        }
        else
        {
            VibrationIsActive = Prefs.GetInt(VIBRATION_KEY) != 0;
            SoundIsActive = Prefs.GetInt(SOUND_KEY) != 0;
        }
        // The stored switch holds from the start: with sound off, nothing may be heard.
        Sound.ApplySwitch();
    }

    public static void VibrationToggle()
    {
        VibrationIsActive = !VibrationIsActive;
        Prefs.SetInt(VIBRATION_KEY, VibrationIsActive ? 1 : 0);
    }

    public static void SoundToggle()
    {
        SoundIsActive = !SoundIsActive;
        Prefs.SetInt(SOUND_KEY, SoundIsActive ? 1 : 0);
        if (SoundIsActive) Sound.Unmute();
        else Sound.Mute();
    }

    /// <summary>Back to the state before any load (for tests and restarts).</summary>
    internal static void Reset()
    {
        Levels = null;
        VibrationIsActive = true;
        SoundIsActive = true;
    }
}

/// <summary>Orders the levels the player goes through.</summary>
public static class SequenceBuilder
{
    public static readonly RandomGenerator Random = new(unchecked((int)DateTime.Now.Ticks));

    /// <summary>A copy of the catalogue's default sequence.</summary>
    public static List<uint> BuildDefault() => new(GameSettings.Catalogue.DefaultSequence);

    /// <summary>The tutorial levels in catalogue order, then the default sequence.</summary>
    public static List<uint> BuildDefaultWithTutorial()
    {
        var levels = GameSettings.Catalogue;
        var result = new List<uint>(50);
        result.AddRange(levels.GetIDsBy(static l => l.Type == EnumLevelType.TUTORIAL));
        result.AddRange(levels.DefaultSequence);
        return result;
    }

    /// <summary>
    /// One level id per pattern entry: each type's levels come without repetition until they are used
    /// up, then every further draw of that type picks from all its levels again.
    /// </summary>
    public static List<uint> BuildByPattern(IReadOnlyList<EnumLevelType> pattern)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        var levels = GameSettings.Catalogue;
        var tutorial = levels.GetBy(static l => l.Type == EnumLevelType.TUTORIAL);
        var common = levels.GetBy(static l => l.Type == EnumLevelType.COMMON);
        var boss = levels.GetBy(static l => l.Type == EnumLevelType.BOSS);
        var reward = levels.GetBy(static l => l.Type == EnumLevelType.REWARD);
        var pvp = levels.GetBy(static l => l.Type == EnumLevelType.PVP);
        var result = new List<uint>();
        foreach (var type in pattern)
        {
            var pool = type switch
            {
                EnumLevelType.TUTORIAL => tutorial,
                EnumLevelType.COMMON => common,
                EnumLevelType.REWARD => reward,
                EnumLevelType.BOSS => boss,
                EnumLevelType.PVP => pvp,
                _ => throw new ArgumentOutOfRangeException(nameof(pattern), type, "[Ormsand] Unknown level type in a sequence pattern."),
            };
            if (pool.Count == 0) pool = levels.GetBy(l => l.Type == type);
            if (pool.Count == 0) throw new InvalidOperationException(LevelSettings.NoLevelsOf(type));
            Draw(pool, result);
        }
        return result;
    }

    private static void Draw(List<LevelData> shuffled, List<uint> result)
    {
        ArgumentNullException.ThrowIfNull(shuffled);
        ArgumentNullException.ThrowIfNull(result);
        int i = Random.Range(0, shuffled.Count);
        result.Add(shuffled[i].ID);
        shuffled.RemoveAt(i);
    }
}

/// <summary>The saved progress toward the next level-reward item.</summary>
public sealed class LevelReward
{
    private uint? _itemId;
    private float _progress;

    public LevelReward(DataGame data)
    {
        ArgumentNullException.ThrowIfNull(data);
        _itemId = data.progress.levelReward.itemId;
        _progress = data.progress.levelReward.progress;
    }

    public bool HaveItem => _itemId.HasValue;
    public uint ItemId => _itemId ?? 0;
    public float Progress => _progress;

    public void SetItem(uint itemId) => _itemId = itemId;
    public void SetProgress(float progress) => _progress = progress;
    public void ResetProgress() => _progress = 0f;

    public void ResetItemWithProgress()
    {
        _itemId = 0;
        _progress = 0f;
    }

    public void ChangeItemWithProgress(uint itemId, float progress)
    {
        SetItem(itemId);
        SetProgress(progress);
    }

    public void Save(DataGame data)
    {
        ArgumentNullException.ThrowIfNull(data);
        data.progress.levelReward.itemId = ItemId;
        data.progress.levelReward.progress = _progress;
    }
}
