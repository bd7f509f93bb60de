using System.Numerics;

namespace Zuq.Engine;

public enum FilterMode { Point, Bilinear }

/// <summary>An image on the graphics card: pixels made in code (<see cref="Texture2D"/>) or drawn by a camera (<see cref="RenderTexture"/>).</summary>
public abstract class Texture
{
    protected Texture(int width, int height)
    {
        if (width is < 1 or > 8192 || height is < 1 or > 8192)
            throw new ArgumentOutOfRangeException(nameof(width), $"a texture is 1 to 8192 pixels a side, not {width}×{height}");
        Width = width;
        Height = height;
    }

    public string Name { get; set; } = "";
    public int Width { get; }
    public int Height { get; }
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;
}

/// <summary>
/// A texture whose pixels live in memory as RGBA bytes, row 0 at the bottom. Call <see cref="Apply"/>
/// after changing pixels so the backend uploads them again.
/// </summary>
public sealed class Texture2D : Texture
{
    private readonly byte[] _rgba;

    public Texture2D(int width, int height) : base(width, height) => _rgba = new byte[width * height * 4];

    /// <summary>The pixels, 4 bytes each (R, G, B, A), rows from the bottom up.</summary>
    public ReadOnlySpan<byte> Pixels => _rgba;

    /// <summary>Raw access for backends and builders.</summary>
    internal byte[] RawPixels => _rgba;

    public int Version { get; private set; }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside the {Width}×{Height} texture");
        var (r, g, b, a) = c.ToBytes();
        int i = (y * Width + x) * 4;
        _rgba[i] = r; _rgba[i + 1] = g; _rgba[i + 2] = b; _rgba[i + 3] = a;
    }

    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside the {Width}×{Height} texture");
        int i = (y * Width + x) * 4;
        return Color.FromBytes(_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    /// <summary>Fills every pixel from a function of its centre in 0..1 texture space.</summary>
    public void Fill(Func<Vector2, Color> shade)
    {
        ArgumentNullException.ThrowIfNull(shade);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                SetPixel(x, y, shade(new Vector2((x + 0.5f) / Width, (y + 0.5f) / Height)));
    }

    public void Apply() => Version++;

    private static Texture2D? s_white;

    /// <summary>A shared 1×1 white texture (do not edit).</summary>
    public static Texture2D White => s_white ??= MakeWhite();

    private static Texture2D MakeWhite()
    {
        var t = new Texture2D(1, 1) { Name = "White" };
        t.SetPixel(0, 0, Color.White);
        return t;
    }
}

/// <summary>A texture a camera draws into (set it as the camera's target); a raw image or material can show it.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height) : base(width, height) { }

    /// <summary>Backends free the card's copy when this is set; the texture is not drawn into after.</summary>
    public bool Released { get; private set; }

    public void Release() => Released = true;
}
