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
