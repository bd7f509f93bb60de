using System.Numerics;

namespace Zuq.Engine;

/// <summary>
/// A transform for UI: a rectangle placed inside its parent's by anchors (fractions of the parent's
/// rectangle), a pivot (a fraction of its own), an anchored position (pivot relative to the anchors'
/// reference point) and a size delta (size beyond the anchors' span). Units are canvas pixels, y up.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 Pivot { get => _pivot; set => _pivot = value; }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => _anchoredPosition = value; }
    public Vector2 SizeDelta { get => _sizeDelta; set => _sizeDelta = value; }

    // Set by each UI layout pass: the rectangle in its parent's space, and where it landed on the canvas.
    internal Rect ResolvedRect;
    internal Rect LaidOutCanvasRect;

    /// <summary>The rectangle as last laid out, in its own space (the pivot at the origin).</summary>
    public Rect Rect => new(-ResolvedRect.Width * _pivot.X, -ResolvedRect.Height * _pivot.Y, ResolvedRect.Width, ResolvedRect.Height);

    /// <summary>The rectangle as last laid out, in its canvas's units (y up, the canvas's lower left at 0), scales included.</summary>
    public Rect CanvasRect => LaidOutCanvasRect;

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            Vector2 offsetMax = OffsetMax;
            SetOffsets(value, offsetMax);
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            Vector2 offsetMin = OffsetMin;
            SetOffsets(offsetMin, value);
        }
    }

    private void SetOffsets(Vector2 min, Vector2 max)
    {
        _sizeDelta = max - min;
        _anchoredPosition = min + _sizeDelta * _pivot;
    }

    /// <summary>
    /// This rectangle in its parent's rectangle space (the same space as <paramref name="parentRect"/>):
    /// the anchors pick a span of the parent, the size delta grows it, the pivot sits at the anchors'
    /// reference point moved by the anchored position.
    /// </summary>
    public Rect ResolveIn(Rect parentRect)
    {
        Vector2 pMin = parentRect.Min, pSize = parentRect.Size;
        Vector2 aMin = pMin + pSize * _anchorMin;
        Vector2 aMax = pMin + pSize * _anchorMax;
        Vector2 size = aMax - aMin + _sizeDelta;
        Vector2 reference = aMin + (aMax - aMin) * _pivot;
        Vector2 pivotPos = reference + _anchoredPosition;
        Vector2 min = pivotPos - size * _pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>The rectangle's size in the given parent rectangle.</summary>
    public Vector2 SizeIn(Rect parentRect) => ResolveIn(parentRect).Size;

    /// <summary>Sets the size along one axis so the rectangle has that size whatever its anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size, Vector2 parentSize)
    {
        if (axis is < 0 or > 1) throw new ArgumentOutOfRangeException(nameof(axis));
        float span = (_anchorMax - _anchorMin)[axis] * parentSize[axis];
        var sd = _sizeDelta;
        sd[axis] = size - span;
        _sizeDelta = sd;
    }

    internal override void CopyLocalFrom(Transform src)
    {
        base.CopyLocalFrom(src);
        if (src is RectTransform r)
        {
            _anchorMin = r._anchorMin;
            _anchorMax = r._anchorMax;
            _pivot = r._pivot;
            _anchoredPosition = r._anchoredPosition;
            _sizeDelta = r._sizeDelta;
        }
    }
}
