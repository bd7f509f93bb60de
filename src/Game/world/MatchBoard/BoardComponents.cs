using Ormsand.Autogen;
using Zuq.Engine;
using Zuq.Engine.Ecs;
using Vector2Int = System.Drawing.Point;

// The match board's data: a board entity lists its cell entities, each cell holds a chip entity and knows
// its neighbouring cells, and chips carry a configured type. These components live in the global
// namespace, apart from the unit world's. Fields keep their declared order.

/// <summary>A board: <see cref="Cells"/> lists its cell entities. Nothing here reads <see cref="Size"/>.</summary>
public partial struct Board
{
    public Vector2Int Size;
    public List<Entity>? Cells;

    /// <summary>
    /// The first cell of <see cref="Cells"/>, in order, that has no <see cref="EmptyTag"/> and whose
    /// <see cref="BoardCell.Content"/> is <paramref name="chip"/> (index and generation); the null entity
    /// when none does. A cell that is marked empty does not count even when its content still names the chip.
    /// </summary>
    public readonly Entity FindCellWith(Entity chip)
    {
        if (Cells is null) return Entity.Null;
        foreach (var cell in Cells)
            if (!cell.Has<EmptyTag>() && cell.Get<BoardCell>().Content == chip)
                return cell;
        return Entity.Null;
    }
}

/// <summary>A cell's place on the board.</summary>
public partial struct BoardPosition
{
    public Vector2Int Value;

    /// <summary>
    /// Compares the rows only: -1 when this cell's y is greater than <paramref name="other"/>'s, 1 when it is
    /// smaller, 0 when equal; x is ignored. Sorted ascending, the higher rows come first.
    /// </summary>
    public readonly int CompareTo(Vector2Int other) => Value.Y > other.Y ? -1 : Value.Y < other.Y ? 1 : 0;
}

/// <summary>A chip: its type comes from <see cref="Config"/>.</summary>
public partial struct Chip
{
    public ConfChip? Config;

    /// <summary>The configured type; UNKNOWN when the chip has no config, so such chips match one another.</summary>
    public readonly EnumChipType Type() => Config?.type ?? EnumChipType.UNKNOWN;
}

/// <summary>A chip's view: <see cref="Item"/> is a component of the chip's scene object.</summary>
public partial struct ChipView<T> where T : Component
{
    public T? Item { get; set; }
    private ConfChipView? _config;

    /// <summary>The view's icons; stored for whoever draws the chip.</summary>
    public readonly ConfChipView? Config => _config;

    /// <summary>Takes <paramref name="item"/> as the view, resets its transform's local scale to one and keeps <paramref name="config"/>.</summary>
    public void Init(T item, ConfChipView config)
    {
        Item = item;
        item.Transform.LocalScale = System.Numerics.Vector3.One;
        _config = config;
    }
}

/// <summary>The player clicked the scene object of <see cref="Target"/>.</summary>
public partial struct BoardClickEvent<T> where T : Component
{
    public T? Target { get; set; }

    public void EnsureTarget(T value) => Target = value;
}

/// <summary>The cell holds no chip.</summary>
[EcsNoData]
public partial struct EmptyTag;

/// <summary>The chip is held in a pool; a click search skips it.</summary>
[EcsNoData]
public partial struct InPoolTag;

/// <summary>The chip belongs to a found match.</summary>
[EcsNoData]
public partial struct IsMatchTag;

/// <summary>A match search marked the chip in this pass.</summary>
[EcsNoData]
public partial struct NewEvent;

/// <summary>A request to scan the whole board for matches; it stays pending until its creator removes it or marks it done.</summary>
[EcsNoData]
public partial struct AutoMatchingRequest;
