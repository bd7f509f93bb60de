/*
 * Turns a group's settings and its children's sizes into anchors, sizes and positions written onto
 * those children. A layout pass calls LayoutChildren, which gathers the participants with
 * ActiveChildren, measures the block they fill, gets that block's start within the padding from
 * AlignedStart, and hands each child to Place. Rows and columns share one algorithm in
 * LinearLayoutGroup, written for a main and a cross axis that the subclass picks; the grid works
 * out column and row counts instead. The child list and size array are kept per group and reused
 * between passes.
 */
using System.Numerics;

namespace Zuq.Engine.UI;

public record struct Padding(float Left, float Right, float Top, float Bottom);

/// <summary>Places the active UI children of its object in a row, a column or a grid before they are laid out.</summary>
public abstract class LayoutGroup : Behaviour, ILayoutController
{
    public Padding Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    private List<RectTransform> _children = new();

    internal override void ResetCopiedState()
    {
        base.ResetCopiedState();
        // A new list, not Clear: if the copy still refers to its source's list, clearing would
        // empty that one too.
        _children = new List<RectTransform>();
    }

    /// <summary>The active children that take part in the layout (a list reused by every pass).</summary>
    protected List<RectTransform> ActiveChildren()
    {
        // This is the field itself, so the next call empties what an earlier caller still holds;
        // use the result only within one pass.
        var list = _children;
        list.Clear();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i) is RectTransform rt && rt.SceneObject.ActiveSelf && rt.SceneObject.GetComponent<LayoutElement>() is not { IgnoreLayout: true })
                list.Add(rt);
        return list;
    }

    /// <summary>Puts a child's rectangle at (x, y) from the group's upper left (y down), with the given size.</summary>
    protected static void Place(RectTransform child, Rect group, float x, float y, Vector2 size)
    {
        // With both anchors on the parent's upper left corner, SizeDelta is the child's full size
        // and AnchoredPosition is measured from that corner.
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(0, 1);
        child.SizeDelta = size;
        // The position is that of the pivot, with y up. Size 100 x 40 with a centred pivot at x
        // 10, y 20 gives (60, -40).
        child.AnchoredPosition = new Vector2(x + size.X * child.Pivot.X, -y - size.Y * (1 - child.Pivot.Y));
    }

    protected static Vector2 PreferredSize(RectTransform child)
    {
        var e = child.SceneObject.GetComponent<LayoutElement>();
        var s = child.SizeDelta;
        // Width and height fall back separately: a missing element or a negative value uses the
        // child's SizeDelta, while 0 counts as a real size.
        return new Vector2(e is { PreferredWidth: >= 0 } ? e.PreferredWidth : s.X, e is { PreferredHeight: >= 0 } ? e.PreferredHeight : s.Y);
    }

    /// <summary>Where a block of <paramref name="content"/> starts inside <paramref name="inner"/> by the alignment (x right, y down).</summary>
    protected Vector2 AlignedStart(Vector2 inner, Vector2 content)
    {
        // Relies on TextAnchor listing three rows of three: LowerCenter is 7, so column 1, row 2.
        // Reordering that enum would break this.
        int col = (int)ChildAlignment % 3, row = (int)ChildAlignment / 3;
        // The factor is 0, 0.5 or 1 of the free space. Content larger than the inner area makes it
        // negative, so centred content overflows both sides equally.
        return new Vector2((inner.X - content.X) * col * 0.5f, (inner.Y - content.Y) * row * 0.5f);
    }

    public abstract void LayoutChildren(Rect rect);
}

/// <summary>Sizes a child of a layout group (negative: use its own size) or takes it out of the layout.</summary>
public sealed class LayoutElement : Behaviour
{
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public bool IgnoreLayout { get; set; }
}

/// <summary>A row (horizontal) or column of children, <see cref="Spacing"/> apart.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }
    public bool ChildControlWidth { get; set; }
    public bool ChildControlHeight { get; set; }
    public bool ChildForceExpandWidth { get; set; }
    public bool ChildForceExpandHeight { get; set; }

    protected abstract int Axis { get; }

    private Vector2[] _sizes = [];

    internal override void ResetCopiedState()
    {
        base.ResetCopiedState();
        _sizes = [];
    }

    public override void LayoutChildren(Rect rect)
    {
        var kids = ActiveChildren();
        if (kids.Count == 0) return;
        var p = Padding;
        var inner = new Vector2(rect.Width - p.Left - p.Right, rect.Height - p.Top - p.Bottom);
        // Indexes into Vector2 (0 is X, 1 is Y): a runs along the row or column, o across it.
        int a = Axis, o = 1 - a;
        bool controlMain = a == 0 ? ChildControlWidth : ChildControlHeight, controlCross = a == 0 ? ChildControlHeight : ChildControlWidth;
        bool expandMain = a == 0 ? ChildForceExpandWidth : ChildForceExpandHeight, expandCross = a == 0 ? ChildForceExpandHeight : ChildForceExpandWidth;
        // The array only grows, so entries past kids.Count may be left from an earlier pass; loops
        // must stop at kids.Count.
        if (_sizes.Length < kids.Count) _sizes = new Vector2[kids.Count];
        var sizes = _sizes;
        float total = Spacing * (kids.Count - 1);
        for (int i = 0; i < kids.Count; i++)
        {
            sizes[i] = PreferredSize(kids[i]);
            total += sizes[i][a];
        }
        // Children grow only when both flags are set and space is left; they are never shrunk.
        // Three of 100 with spacing 20 in 400 total 340, so each gains 20.
        if (controlMain && expandMain && total < inner[a])
        {
            float extra = (inner[a] - total) / kids.Count;
            for (int i = 0; i < kids.Count; i++) sizes[i][a] += extra;
            total = inner[a];
        }
        float crossMax = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            if (controlCross && expandCross) sizes[i][o] = inner[o];
            // Taken after any stretching, so the block is as thick as its thickest final child.
            crossMax = MathF.Max(crossMax, sizes[i][o]);
        }
        var content = a == 0 ? new Vector2(total, crossMax) : new Vector2(crossMax, total);
        var start = AlignedStart(inner, content);
        float pos = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            var s = sizes[i];
            // Aligns the child within the block, which AlignedStart has already aligned within the
            // group. In a MiddleLeft row 80 high, a child 40 high moves down 20.
            float cross = (content[o] - s[o]) * (o == 0 ? ((int)ChildAlignment % 3) : ((int)ChildAlignment / 3)) * 0.5f;
            var at = a == 0 ? new Vector2(start.X + pos, start.Y + cross) : new Vector2(start.X + cross, start.Y + pos);
            Place(kids[i], rect, p.Left + at.X, p.Top + at.Y, s);
            pos += s[a] + Spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override int Axis => 0;
}

public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override int Axis => 1;
}

/// <summary>Cells of <see cref="CellSize"/> filled row by row (or column by column), <see cref="Spacing"/> apart.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public Axis StartAxis { get; set; } = Axis.Horizontal;
    public Constraint ConstraintMode { get; set; } = Constraint.Flexible;
    public int ConstraintCount { get; set; } = 2;

    public override void LayoutChildren(Rect rect)
    {
        var kids = ActiveChildren();
        if (kids.Count == 0) return;
        var p = Padding;
        var inner = new Vector2(rect.Width - p.Left - p.Right, rect.Height - p.Top - p.Bottom);
        int cols, rows;
        // n cells need only n - 1 gaps, hence the gap added to the room: 320 with cells of 100 and
        // gap 10 gives 330 / 110 = 3. The small term absorbs float rounding, and the minimum of 1
        // keeps later divisions from dividing by zero.
        int fit(float room, float cell, float gap) => Math.Max(1, (int)MathF.Floor((room + gap + 1e-3f) / (cell + gap)));
        switch (ConstraintMode)
        {
            case Constraint.FixedColumnCount:
                cols = Math.Max(1, ConstraintCount);
                // Integer division rounded up: 7 children in 3 columns need 3 rows.
                rows = (kids.Count + cols - 1) / cols;
                break;
            case Constraint.FixedRowCount:
                rows = Math.Max(1, ConstraintCount);
                cols = (kids.Count + rows - 1) / rows;
                break;
            default:
                if (StartAxis == Axis.Horizontal)
                {
                    // Capped at the child count so that alignment measures only columns in use.
                    cols = Math.Min(kids.Count, fit(inner.X, CellSize.X, Spacing.X));
                    rows = (kids.Count + cols - 1) / cols;
                }
                else
                {
                    rows = Math.Min(kids.Count, fit(inner.Y, CellSize.Y, Spacing.Y));
                    cols = (kids.Count + rows - 1) / rows;
                }
                break;
        }
        var content = new Vector2(cols * CellSize.X + (cols - 1) * Spacing.X, rows * CellSize.Y + (rows - 1) * Spacing.Y);
        var start = AlignedStart(inner, content);
        for (int i = 0; i < kids.Count; i++)
        {
            // A vertical start axis fills downwards first: with 3 rows, child 4 lands in column 1,
            // row 1.
            int c = StartAxis == Axis.Horizontal ? i % cols : i / rows;
            int r = StartAxis == Axis.Horizontal ? i / cols : i % rows;
            // Cells all take CellSize; a child's own or preferred size plays no part in a grid.
            Place(kids[i], rect, p.Left + start.X + c * (CellSize.X + Spacing.X), p.Top + start.Y + r * (CellSize.Y + Spacing.Y), CellSize);
        }
    }
}
