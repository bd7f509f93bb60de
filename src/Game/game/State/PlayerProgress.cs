using Ormsand.Autogen;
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
        else if (data.progress.position < (uint)_sequence.Count)
        {
            _positionInSequence = data.progress.position;
        }
        else
        {
            _positionInSequence = 0;
            _sequence = SequenceBuilder.BuildByPattern(levels.GetRandomPattern());
        }
        LevelReward = new LevelReward(data);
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
