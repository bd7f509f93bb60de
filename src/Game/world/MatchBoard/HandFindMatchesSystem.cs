using Zuq.Engine;
using Zuq.Engine.Ecs;

/// <summary>
/// Answers clicks on chips: for every <see cref="BoardClickEvent{T}"/>, each rune (a chip that is neither
/// pooled nor already matched) whose view is the clicked transform has its whole connected group of its
/// type tagged when the group holds three chips or more. A rune is skipped when there is no board or it
/// lies in no cell of the first board. Click events are left for whoever made them to remove.
/// </summary>
public sealed class HandFindMatchesSystem : IRunSystem
{
    private Filter<Inc<Board>> _board = null!;
    private Filter<Inc<BoardClickEvent<Transform>>> _clicks = null!;
    private Filter<Inc<Chip, ChipView<Transform>>, Exc<InPoolTag, IsMatchTag>> _runes = null!;

    public void Run()
    {
        foreach (var click in _clicks)
        {
            var target = click.Get<BoardClickEvent<Transform>>().Target;
            if (target is null) continue;
            foreach (var rune in _runes)
            {
                if (!ReferenceEquals(rune.Get<ChipView<Transform>>().Item, target)) continue;
                var cell = FirstBoard() is { } board ? board.FindCellWith(rune) : Entity.Null;
                if (cell.IsNull) continue;
                TryMarkFoundedMatches(BoardCell.GetNearbyMatchesRecursive(cell));
            }
        }
    }

    /// <summary>False when <paramref name="matches"/> holds fewer than 3 entities; else tags each with <see cref="IsMatchTag"/> and <see cref="NewEvent"/> and returns true.</summary>
    public static bool TryMarkFoundedMatches(IEnumerable<Entity> matches)
    {
        int count = 0;
        foreach (var _ in matches)
            if (++count >= 3) break;
        if (count < 3) return false;
        MarkAll(matches);
        return true;
    }

    internal static void MarkAll(IEnumerable<Entity> matches)
    {
        foreach (var chip in matches)
        {
            chip.Get<IsMatchTag>();
            chip.Get<NewEvent>();
        }
    }

    private Board? FirstBoard()
    {
        foreach (var board in _board) return board.Get<Board>();
        return null;
    }
}
