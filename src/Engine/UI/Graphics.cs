using System.Numerics;
using Zuq.Engine.Tweens;

namespace Zuq.Engine.UI;

/// <summary>
/// Something a canvas draws in its object's rectangle. Graphics draw in hierarchy order (a parent
/// before its children, siblings in order) and the pointer hits the topmost one that is a
/// <see cref="RaycastTarget"/>.
/// </summary>
public abstract class Graphic : Behaviour, IColorTarget
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>A colour the owning widget multiplies in (a button's pressed tint).</summary>
    public Color Tint { get; internal set; } = Color.White;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"the graphic on '{Name}' needs a UI object (made with rectTransform: true)");

    /// <summary>The canvas it was last drawn on, or null.</summary>
    public Canvas? Canvas { get; internal set; }

    // Layout results of the last pass.
    internal float EffectiveAlpha = 1f;
    internal bool HitBlocked;
    internal bool GroupInteractable = true;
    internal int DrawIndex = -1;

    /// <summary>Fades the colour's alpha to <paramref name="alpha"/> over <paramref name="duration"/> seconds (at once for 0), ending any fade before it.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        Tweening.Kill(this);
        if (duration <= 0 || EngineHost.Current is null)
        {
            Color = Color.WithAlpha(alpha);
            return;
        }
        this.DoFade(alpha, duration).SetUpdate(ignoreTimeScale).SetLink(SceneObject);
    }

    /// <summary>Whether a canvas point hits this graphic (its rectangle; images can refine it).</summary>
    public virtual bool HitTest(Vector2 canvasPoint) => RectTransform.CanvasRect.Contains(canvasPoint);

    /// <summary>Adds what this graphic draws; <paramref name="screen"/> is its rectangle in screen pixels (y down).</summary>
    internal abstract void Emit(UIDrawList list, Rect screen, float scale, Color color, float rotation);
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Fill origins: horizontal Left 0 / Right 1; vertical Bottom 0 / Top 1; radial Bottom 0, Right 1, Top 2, Left 3.</summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1, Bottom = 0, Top = 1;
    public const int RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3;
}

/// <summary>A sprite (or a plain colour without one), whole, nine-sliced or partly filled.</summary>
public sealed class Image : Graphic, IFillTarget
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    public float FillAmount { get => _fillAmount; set => _fillAmount = Mathf.Clamp01(value); }
    public bool PreserveAspect { get; set; }
    /// <summary>Scales a sliced image's border (2 draws the corners twice as big).</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    internal override void Emit(UIDrawList list, Rect screen, float scale, Color color, float rotation)
    {
        Rect uv = Sprite?.UvRect ?? new Rect(0, 0, 1, 1);
        if (PreserveAspect && Sprite is { } sp && sp.Rect.Height > 0)
            screen = FitAspect(screen, sp.Rect.Width / sp.Rect.Height);
        var cmd = new UIDrawCommand { Kind = UIDrawKind.Quad, Screen = screen, Color = color, Texture = Sprite?.Texture, Uv = uv, Rotation = rotation };
        if (Type == ImageType.Sliced && Sprite is { Border: var b } && b != Vector4.Zero)
        {
            cmd.Kind = UIDrawKind.Sliced;
            cmd.Border = b;
            cmd.BorderScale = scale / MathF.Max(1e-3f, PixelsPerUnitMultiplier);
        }
        else if (Type == ImageType.Filled)
        {
            if (_fillAmount <= 0f) return;
            if (FillMethod == FillMethod.Radial360)
            {
                cmd.Kind = UIDrawKind.Radial;
                cmd.Fill = _fillAmount;
                cmd.FillOrigin = FillOrigin;
                cmd.Clockwise = FillClockwise;
            }
            else (cmd.Screen, cmd.Uv) = LinearFill(screen, uv, FillMethod, FillOrigin, _fillAmount);
        }
        list.Add(cmd);
    }

    /// <summary>The part of a rectangle (screen space, y down) and its UVs (v up) that a linear fill shows.</summary>
    public static (Rect Screen, Rect Uv) LinearFill(Rect screen, Rect uv, FillMethod method, int origin, float amount)
    {
        amount = Mathf.Clamp01(amount);
        if (method == FillMethod.Horizontal)
        {
            float w = screen.Width * amount, uw = uv.Width * amount;
            return origin == 1
                ? (new Rect(screen.XMax - w, screen.Y, w, screen.Height), new Rect(uv.XMax - uw, uv.Y, uw, uv.Height))
                : (new Rect(screen.X, screen.Y, w, screen.Height), new Rect(uv.X, uv.Y, uw, uv.Height));
        }
        float h = screen.Height * amount, uh = uv.Height * amount;
        // Screen y grows downwards, texture v upwards: a bottom fill keeps the screen's lower part.
        return origin == 1
            ? (new Rect(screen.X, screen.Y, screen.Width, h), new Rect(uv.X, uv.YMax - uh, uv.Width, uh))
            : (new Rect(screen.X, screen.YMax - h, screen.Width, h), new Rect(uv.X, uv.Y, uv.Width, uh));
    }

    internal static Rect FitAspect(Rect r, float aspect)
    {
        if (r.Height <= 0 || aspect <= 0) return r;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }
}

/// <summary>A texture (a render texture too) drawn into the rectangle; <see cref="UvRect"/> picks the part shown.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    internal override void Emit(UIDrawList list, Rect screen, float scale, Color color, float rotation) =>
        list.Add(new UIDrawCommand { Kind = UIDrawKind.Quad, Screen = screen, Color = color, Texture = Texture, Uv = UvRect, Rotation = rotation });
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// Text in the UI font, placed in the rectangle by <see cref="Alignment"/>, wrapped at word breaks
/// (unless <see cref="Wrap"/> is off) and, with <see cref="BestFit"/>, shrunk down to
/// <see cref="MinSize"/> until it fits. <see cref="FontSize"/> is in canvas units.
/// </summary>
public sealed class Text : Graphic
{
    private string _value = "";

    public string Value { get => _value; set => _value = value ?? ""; }
    public float FontSize { get; set; } = 40f;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool Wrap { get; set; } = true;
    public bool BestFit { get; set; }
    public float MinSize { get; set; } = 10f;
    public float MaxSize { get; set; } = 300f;
    public float LineSpacing { get; set; } = 1f;
    /// <summary>A drop shadow (transparent: none) offset by <see cref="ShadowOffset"/> canvas units (x right, y down).</summary>
    public Color ShadowColor { get; set; } = Color.Clear;
    public Vector2 ShadowOffset { get; set; } = new(0, 4);
    /// <summary>A dark outline (transparent: none) <see cref="OutlineWidth"/> canvas units thick.</summary>
    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; } = 3f;

    public Text() => RaycastTarget = false;

    // The lines of the last layout, reused while text, size and width stay the same.
    private string? _laidText;
    private float _laidSize, _laidWidth;
    private List<string> _lines = new();
    private float _laidPixelSize;

    internal override void ResetCopiedState()
    {
        base.ResetCopiedState();
        _lines = new List<string>();
        _laidText = null;
        _laidPixelSize = 0;
    }

    /// <summary>The lines and pixel size of the last layout.</summary>
    public IReadOnlyList<string> Lines => _lines;
    public float PixelSize => _laidPixelSize;

    internal override void Emit(UIDrawList list, Rect screen, float scale, Color color, float rotation)
    {
        if (_value.Length == 0) return;
        LayoutLines(list.Measurer, screen, scale);
        float px = _laidPixelSize;
        float lineH = px * 1.15f * LineSpacing;
        float total = lineH * _lines.Count;
        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        float y = row switch { 0 => screen.Y, 1 => screen.Y + (screen.Height - total) / 2, _ => screen.YMax - total };
        foreach (var line in _lines)
        {
            var size = list.Measurer.MeasureText(line, px);
            float x = col switch { 0 => screen.X, 1 => screen.X + (screen.Width - size.X) / 2, _ => screen.XMax - size.X };
            var at = new Rect(MathF.Round(x), MathF.Round(y + (lineH - px) / 2), size.X, px);
            if (OutlineColor.A > 0)
            {
                float o = MathF.Max(1f, OutlineWidth * scale);
                var oc = OutlineColor.WithAlpha(OutlineColor.A * color.A);
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4;
                    list.Add(TextCommand(line, at with { X = at.X + MathF.Cos(a) * o, Y = at.Y + MathF.Sin(a) * o }, px, oc));
                }
            }
            if (ShadowColor.A > 0)
                list.Add(TextCommand(line, at with { X = at.X + ShadowOffset.X * scale, Y = at.Y + ShadowOffset.Y * scale }, px, ShadowColor.WithAlpha(ShadowColor.A * color.A)));
            list.Add(TextCommand(line, at, px, color));
            y += lineH;
        }
    }

    private static UIDrawCommand TextCommand(string line, Rect at, float px, Color c) =>
        new() { Kind = UIDrawKind.Text, Screen = at, Color = c, Text = line, FontSize = px };

    private void LayoutLines(ITextMeasurer m, Rect screen, float scale)
    {
        if (ReferenceEquals(_laidText, _value) && _laidSize == FontSize && _laidWidth == screen.Width && _laidPixelSize > 0) return;
        _laidText = _value;
        _laidSize = FontSize;
        _laidWidth = screen.Width;
        float px = MathF.Max(1f, FontSize * scale);
        if (BestFit)
        {
            float lo = MathF.Max(1f, MinSize * scale);
            px = MathF.Max(lo, MathF.Min(MaxSize * scale, px));
            while (true)
            {
                Break(m, screen.Width, px);
                float h = px * 1.15f * LineSpacing * _lines.Count;
                bool fits = h <= screen.Height + 0.5f;
                foreach (var l in _lines) fits &= m.MeasureText(l, px).X <= screen.Width + 0.5f;
                if (fits || px <= lo) break;
                px = MathF.Max(lo, px * 0.92f);
            }
        }
        else Break(m, screen.Width, px);
        _laidPixelSize = px;
    }

    private void Break(ITextMeasurer m, float width, float px)
    {
        _lines.Clear();
        // Paragraph by paragraph; a text of one paragraph is laid out as it is, without a copy.
        for (int start = 0; ;)
        {
            int end = _value.IndexOf('\n', start);
            BreakParagraph(m, width, px, start == 0 && end < 0 ? _value : _value[start..(end < 0 ? _value.Length : end)]);
            if (end < 0) return;
            start = end + 1;
        }
    }

    private void BreakParagraph(ITextMeasurer m, float width, float px, string para)
    {
        if (!Wrap || m.MeasureText(para, px).X <= width)
        {
            _lines.Add(para);
            return;
        }
        var words = para.Split(' ');
        string cur = "";
        foreach (var w in words)
        {
            string next = cur.Length == 0 ? w : cur + " " + w;
            if (cur.Length > 0 && m.MeasureText(next, px).X > width)
            {
                _lines.Add(cur);
                cur = w;
            }
            else cur = next;
        }
        _lines.Add(cur);
    }
}
