using Ormsand.Autogen;
using Ormsand.Logs;
using Ormsand.Zuq.Core;
using R3;

namespace Ormsand.Zuq;

/// <summary>How far the player is: levels completed, the order of play and the place in it.</summary>
public sealed class PlayerProgress : IPersistent
{
    public readonly ReactiveProperty<bool> TutorialIsOver;
    public LevelReward LevelReward { get; private set; }
    private uint _completed;
    private uint _positionInSequence;
    private List<uint> _sequence;

    public PlayerProgress()
    {
        TutorialIsOver = new ReactiveProperty<bool>(!Catalogue.HasTutorial);
        LevelReward = new LevelReward(new DataGame());
        _sequence = Catalogue.HasTutorial ? SequenceBuilder.BuildDefaultWithTutorial() : SequenceBuilder.BuildDefault();
    }

    /// <summary>How many unknown level ids a repair warning names at most (a damaged save can hold many).</summary>
    private const int MaxNamedLevels = 20;

    private static LevelSettings Catalogue =>
        GameSettings.Levels ?? throw new InvalidOperationException("[Ormsand] The player's progress needs the level catalogue: load the game settings first.");

    public uint Level => _completed;
    public uint LevelId => _sequence[(int)_positionInSequence];
    public uint PositionInSequence => _positionInSequence;
    public IReadOnlyList<uint> Sequence => _sequence;

    public void Load(DataGame data)
    {
        var levels = Catalogue;
        uint tutorial = (uint)levels.TutorialLenght;
        _completed = data.progress.completed;
        // The state's list stays the state's: the progress changes only its own copy.
        _sequence = data.progress.sequence is { } stored ? new List<uint>(stored) : new List<uint>();
        TutorialIsOver.Value = _completed >= tutorial;
        if (_completed < (uint)levels.DefaultSequence.Count + tutorial)
        {
            uint c;
            if (TutorialIsOver.Value)
            {
                _sequence = SequenceBuilder.BuildDefault();
                c = _completed - tutorial;
            }
            else
            {
                _sequence = SequenceBuilder.BuildDefaultWithTutorial();
                c = _completed;
            }
            _positionInSequence = _sequence.Count == 0 ? 0 : c % (uint)_sequence.Count;
        }
        else
        {
            // A content update may have dropped levels that the stored order still names; no start
            // could build them. The completed count stays and the order starts afresh from the catalogue.
            var unknown = UnknownLevels(levels, _sequence);
            if (unknown.Count > 0)
                Log.Warn("[Ormsand] PlayerProgress.Load: the saved level order names levels the catalogue does not have ("
                    + string.Join(", ", unknown.Take(MaxNamedLevels))
                    + (unknown.Count > MaxNamedLevels ? $" and {unknown.Count - MaxNamedLevels} more" : "")
                    + "); a new order is built from the catalogue.");
            if (unknown.Count == 0 && data.progress.position < (uint)_sequence.Count)
            {
                _positionInSequence = data.progress.position;
            }
            else
            {
                _positionInSequence = 0;
                _sequence = SequenceBuilder.BuildByPattern(levels.GetRandomPattern());
            }
        }
        LevelReward = new LevelReward(data);
    }

    /// <summary>The ids of <paramref name="sequence"/> that no catalogue entry has, each once, in order.</summary>
    private static List<uint> UnknownLevels(LevelSettings levels, List<uint> sequence)
    {
        var known = levels.GetAll.Select(static l => l.ID).ToHashSet();
        return sequence.Where(id => !known.Contains(id)).Distinct().ToList();
    }

    public void Save(DataGame data)
    {
        data.progress.sequence = new List<uint>(_sequence);
        data.progress.completed = _completed;
        data.progress.position = _positionInSequence;
        LevelReward.Save(data);
    }

    public void IncreaseLevel()
    {
        var levels = Catalogue;
        _completed++;
        if (TutorialIsOver.Value)
        {
            uint next = _positionInSequence + 1;
            if (next >= (uint)_sequence.Count)
            {
                _sequence = SequenceBuilder.BuildByPattern(levels.GetRandomPattern());
                next = 0;
            }
            _positionInSequence = next;
        }
        else if (_completed >= (uint)levels.TutorialLenght)
        {
            foreach (var id in levels.GetIDsBy(static l => l.Type == EnumLevelType.TUTORIAL)) _sequence.Remove(id);
            _positionInSequence = 0;
            TutorialIsOver.Value = true;
        }
        else _positionInSequence++;
    }
}
