using System.Numerics;

namespace Zuq.Engine.UI;

public enum UIDrawKind { Quad, Sliced, Radial, Text }

/// <summary>
/// One thing the UI draws, in screen pixels with (0, 0) at the upper left. Textures are sampled over
/// <see cref="Uv"/> (0..1, v up); a null texture draws plain colour.
/// </summary>
public struct UIDrawCommand
{
    public UIDrawKind Kind;
    public Rect Screen;
    public Color Color;
    public Texture? Texture;
    public Rect Uv;
    /// <summary>Degrees, clockwise on screen, about the rectangle's centre.</summary>
    public float Rotation;
    /// <summary>Sliced images: the sprite's border in texture pixels and the screen pixels per texture pixel.</summary>
    public Vector4 Border;
    public float BorderScale;
    /// <summary>Radial fills.</summary>
    public float Fill;
    public int FillOrigin;
    public bool Clockwise;
    public string? Text;
    public float FontSize;
}

/// <summary>Measures text in the UI font; backends that draw text supply it.</summary>
public interface ITextMeasurer
{
    /// <summary>The size in pixels of one line of <paramref name="text"/> at <paramref name="fontSize"/> pixels.</summary>
    Vector2 MeasureText(string text, float fontSize);
}

/// <summary>A measure for backends without fonts: every character is 0.55 of the size wide.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();
    public Vector2 MeasureText(string text, float fontSize) => new(text.Length * fontSize * 0.55f, fontSize);
}

/// <summary>The UI of one frame: draw commands in order, and the graphics the pointer can hit, bottom to top.</summary>
public sealed class UIDrawList
{
    private UIDrawCommand[] _commands = new UIDrawCommand[64];
    private int _count;
    internal readonly List<Graphic> Graphics = new();

    internal ITextMeasurer Measurer = ApproximateTextMeasurer.Instance;

    public int Count => _count;
    public ReadOnlySpan<UIDrawCommand> Commands => _commands.AsSpan(0, _count);

    /// <summary>The graphics drawn, in drawing order.</summary>
    public IReadOnlyList<Graphic> DrawnGraphics => Graphics;

    internal void Add(in UIDrawCommand c)
    {
        if (_count == _commands.Length) Array.Resize(ref _commands, _count * 2);
        _commands[_count++] = c;
    }

    internal void Clear()
    {
        Array.Clear(_commands, 0, _count);
        _count = 0;
        Graphics.Clear();
    }

    internal void Build(RenderView view, int width, int height)
    {
        Clear();
        view.UISystem?.Layout(this, width, height);
    }

    /// <summary>The points of a radial fill of <paramref name="r"/>: the centre, then the outline from the origin around by the amount.</summary>
    public static int RadialPolygon(Rect r, float amount, int origin, bool clockwise, Span<Vector2> points)
    {
        if (points.Length < 40) throw new ArgumentException("needs room for 40 points", nameof(points));
        amount = Mathf.Clamp01(amount);
        Vector2 c = r.Center;
        // Screen y is down: angle 0 points right, +90 points down. Origins: bottom, right, top, left.
        float start = (origin & 3) switch { 0 => 90f, 1 => 0f, 2 => -90f, _ => 180f };
        float sweep = 360f * amount * (clockwise ? -1f : 1f);
        int n = 0;
        points[n++] = c;
        // Walk the sweep in steps that stop at each corner direction so the outline follows the rectangle.
        int steps = Math.Min(points.Length - 1, 2 + (int)MathF.Ceiling(MathF.Abs(sweep) / 10f));
        for (int i = 0; i <= steps - 1; i++)
        {
            float a = (start + sweep * i / (steps - 1)) * Mathf.Deg2Rad;
            points[n++] = OnRect(r, c, new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }
        return n;
    }

    private static Vector2 OnRect(Rect r, Vector2 c, Vector2 dir)
    {
        float hx = r.Width / 2, hy = r.Height / 2;
        float tx = MathF.Abs(dir.X) > 1e-6f ? hx / MathF.Abs(dir.X) : float.PositiveInfinity;
        float ty = MathF.Abs(dir.Y) > 1e-6f ? hy / MathF.Abs(dir.Y) : float.PositiveInfinity;
        return c + dir * MathF.Min(tx, ty);
    }
}
