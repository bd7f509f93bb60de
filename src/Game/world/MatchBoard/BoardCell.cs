using Ormsand.Autogen;
using Zuq.Engine.Ecs;

/// <summary>
/// A board cell: <see cref="Content"/> is the chip entity lying in it, <see cref="Nearby"/> the neighbouring
/// cell entities in the order the board builder gave.
/// <para>
/// The neighbour searches share one result list: each search empties and refills it and hands it back (or
/// a view of it), so a result stays valid only until the next search. Main thread only.
/// </para>
/// </summary>
public partial struct BoardCell
{
    public Entity Content;
    public List<Entity>? Nearby;

    private static readonly List<Entity> _nearbyMatchesCache = new();

    /// <summary>
    /// The chips of the neighbouring cells that are alive and of this cell's chip type, in neighbour order,
    /// in the shared result list. Neighbours hand over their chips, not the cells.
    /// </summary>
    public readonly List<Entity> GetNearbyMatches()
    {
        var found = _nearbyMatchesCache;
        found.Clear();
        var type = TypeOf(Content);
        if (Nearby is null) return found;
        foreach (var cell in Nearby)
        {
            var chip = cell.Get<BoardCell>().Content;
            if (chip.IsAlive && TypeOf(chip) == type) found.Add(chip);
        }
        return found;
    }

    /// <summary>The neighbouring cells of <paramref name="target"/> whose chip has <paramref name="type"/>, in a new list.</summary>
    public static List<Entity> GetNearbyWithSameRuneType(Entity target, EnumChipType type)
    {
        var same = new List<Entity>();
        if (target.Get<BoardCell>().Nearby is not { } nearby) return same;
        foreach (var cell in nearby)
            if (TypeOf(cell.Get<BoardCell>().Content) == type) same.Add(cell);
        return same;
    }

    /// <summary>
    /// Adds to the shared result list <paramref name="target"/> and then every cell reachable from it through
    /// neighbours whose chip has <paramref name="type"/>, each once, in the order a depth-first walk first
    /// visits them, and returns the list. <paramref name="target"/> is listed whatever its own chip; the
    /// list is not emptied first.
    /// </summary>
    public static List<Entity> GetRecursiveNearbyWithSameRuneType(Entity target, EnumChipType type)
    {
        var visited = _nearbyMatchesCache;
        visited.Add(target);
        // The walk keeps its own stack of (neighbours, next one to look at) so a large group cannot
        // exhaust the thread's stack; the visiting order is that of the plain recursive walk.
        var pending = new Stack<(List<Entity> Cells, int Next)>();
        var cells = GetNearbyWithSameRuneType(target, type);
        int next = 0;
        while (true)
        {
            if (next < cells.Count)
            {
                var cell = cells[next++];
                if (visited.Contains(cell)) continue;
                visited.Add(cell);
                pending.Push((cells, next));
                cells = GetNearbyWithSameRuneType(cell, type);
                next = 0;
            }
            else if (pending.Count > 0)
            {
                (cells, next) = pending.Pop();
            }
            else
            {
                return visited;
            }
        }
    }

    /// <summary>
    /// The chips of the connected group of <paramref name="target"/>'s chip type around it, the target's
    /// chip first, as a view of the shared result list: it maps each listed cell to its chip whenever it is
    /// enumerated.
    /// </summary>
    public static IEnumerable<Entity> GetNearbyMatchesRecursive(Entity target)
    {
        _nearbyMatchesCache.Clear();
        GetRecursiveNearbyWithSameRuneType(target, TypeOf(target.Get<BoardCell>().Content));
        return ChipsOf(_nearbyMatchesCache);
    }

    private static IEnumerable<Entity> ChipsOf(List<Entity> cells)
    {
        for (int i = 0; i < cells.Count; i++) yield return cells[i].Get<BoardCell>().Content;
    }

    private static EnumChipType TypeOf(Entity chip) => chip.Get<Chip>().Type();
}
