using Ormsand.Autogen;
using Zuq.Engine;

namespace Ormsand.Zuq.Core;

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
