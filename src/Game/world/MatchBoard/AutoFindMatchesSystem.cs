using ecs;
using Zuq.Engine.Ecs;

/// <summary>
/// Scans the whole board once for every pending <see cref="AutoMatchingRequest"/>: a cell matches when at
/// least two of its direct neighbours hold living chips of its own chip's type, and then its chip and those
/// neighbours' chips get <see cref="IsMatchTag"/> and <see cref="NewEvent"/>. Requests stay pending (the
/// board is scanned again every run) until their creator removes them or marks them done.
/// </summary>
public sealed class AutoFindMatchesSystem : IRunSystem
{
    private Filter<Inc<AutoMatchingRequest>, Exc<DoneTag>> _requests = null!;
    private Filter<Inc<BoardCell, BoardPosition>, Exc<EmptyTag>> _cells = null!;
    private readonly List<Entity> _matches = new();

    public void Run()
    {
        foreach (var _ in _requests)
        {
            foreach (var cell in _cells)
            {
                ref var boardCell = ref cell.Get<BoardCell>();
                _matches.Clear();
                _matches.Add(boardCell.Content);
                _matches.AddRange(boardCell.GetNearbyMatches());
                if (_matches.Count > 2) HandFindMatchesSystem.MarkAll(_matches);
            }
        }
    }
}
