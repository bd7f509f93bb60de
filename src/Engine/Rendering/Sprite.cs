using System.Numerics;

namespace Zuq.Engine;

/// <summary>
/// A picture cut from a texture: a rectangle of it in pixels (from the lower left), a pivot, a border
/// that sliced images keep unstretched (left, bottom, right, top in pixels) and pixels per world unit
/// for sprite renderers.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect? rect = null, Vector2? pivot = null, Vector4 border = default, float pixelsPerUnit = 100f, string name = "")
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Rect = rect ?? new Rect(0, 0, texture.Width, texture.Height);
        if (Rect.X < 0 || Rect.Y < 0 || Rect.XMax > texture.Width || Rect.YMax > texture.Height || Rect.Width <= 0 || Rect.Height <= 0)
            throw new ArgumentOutOfRangeException(nameof(rect), $"the sprite's rectangle {Rect} is not inside the {texture.Width}×{texture.Height} texture");
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Border = border;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        Name = name;
    }

    public string Name { get; }
    public Texture2D Texture { get; }
    public Rect Rect { get; }
    public Vector2 Pivot { get; }
    public Vector4 Border { get; }
    public float PixelsPerUnit { get; }

    /// <summary>The size in world units when drawn by a sprite renderer at scale 1.</summary>
    public Vector2 WorldSize => Rect.Size / PixelsPerUnit;

    /// <summary>The box a sprite (or none) covers at a transform, drawn at scale 1 on the object's x/y plane.</summary>
    internal static Bounds WorldBoundsOf(Sprite? sprite, Transform t)
    {
        Vector2 s = sprite?.WorldSize ?? Vector2.Zero;
        return new Bounds(Vector3.Zero, new Vector3(s.X, s.Y, 0)).Transformed(t.LocalToWorldMatrix);
    }

    /// <summary>The rectangle in 0..1 texture coordinates.</summary>
    public Rect UvRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);
}

/// <summary>Draws a sprite on a quad in the world (facing -Z), blended, in ascending <see cref="Renderer.SortingOrder"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    public override Bounds WorldBounds => Sprite.WorldBoundsOf(Sprite, Transform);
}

/// <summary>
/// A sprite-shaped mask over the range of sorting orders from <see cref="BackSortingOrder"/> to
/// <see cref="FrontSortingOrder"/>. Sprite renderers here have no mask interaction, so the mask itself
/// draws nothing and hides nothing; it keeps its sprite and range for the objects that place it.
/// </summary>
public sealed class SpriteMask : Renderer
{
    public Sprite? Sprite { get; set; }

    /// <summary>The highest sorting order the mask reaches.</summary>
    public int FrontSortingOrder { get; set; }

    /// <summary>The lowest sorting order the mask reaches.</summary>
    public int BackSortingOrder { get; set; }

    public override Bounds WorldBounds => Sprite.WorldBoundsOf(Sprite, Transform);
}
