/*
 * Draws white sprites in code from signed distances, negative inside a shape and positive outside.
 * The public methods settle the sizes and ask Cached for the sprite; on a miss it runs the maker,
 * in which Shade turns the distance at each pixel centre into alpha. RoundedRect, Circle and Ring
 * measure in pixels, while icons measure in a unit square and are scaled up. Callers share the
 * cached sprites, so a change to one shows everywhere it is used.
 */
using System.Numerics;

namespace Zuq.Engine.UI;

/// <summary>
/// A new kind needs a case in IconDistance, or it is drawn as the plain disc of the default case.
/// </summary>
public enum IconKind { Play, Pause, Close, Check, Gear, Coin, Star, Heart, Arrow, Lock }

/// <summary>
/// Sprites drawn in code: white shapes with soft (anti-aliased) edges, to be tinted by the image's
/// colour. Rounded rectangles come with a border so sliced images keep their corners round at any size.
/// Made once per shape and size and shared.
/// </summary>
public static class SpriteShapes
{
    /// <summary>
    /// The two numbers depend on the shape: radius and size, diameter and 0, diameter and
    /// thickness, or icon kind and pixel size.
    /// </summary>
    private static readonly Dictionary<(string, int, int), Sprite> s_cache = new();

    /// <summary>A rounded rectangle <paramref name="size"/> pixels square with corners of <paramref name="radius"/> pixels, sliced at the radius.</summary>
    public static Sprite RoundedRect(int radius = 24, int size = 0)
    {
        radius = Math.Clamp(radius, 1, 256);
        if (size <= 0) size = radius * 2 + 4;
        // Leaves room for two borders of radius + 1, so the slices cannot overlap. A radius of 24
        // with no size gives 52 pixels: 25 + 2 + 25.
        size = Math.Max(size, radius * 2 + 2);
        return Cached("rrect", radius, size, () =>
        {
            var t = Shade(size, size, (x, y) => RoundedRectDistance(x, y, size, size, radius));
            return new Sprite(t, border: new Vector4(radius + 1, radius + 1, radius + 1, radius + 1), name: $"RoundedRect{radius}");
        });
    }

    /// <summary>A filled circle <paramref name="diameter"/> pixels wide.</summary>
    public static Sprite Circle(int diameter = 128)
    {
        diameter = Math.Clamp(diameter, 2, 1024);
        return Cached("circle", diameter, 0, () =>
        {
            float r = diameter / 2f;
            // The radius stops one pixel short of the half width so that the soft edge ends inside
            // the texture.
            var t = Shade(diameter, diameter, (x, y) => Vector2.Distance(new Vector2(x, y), new Vector2(r, r)) - (r - 1));
            return new Sprite(t, name: "Circle");
        });
    }

    /// <summary>A ring (circle outline) <paramref name="thickness"/> pixels thick.</summary>
    public static Sprite Ring(int diameter = 128, int thickness = 12)
    {
        return Cached("ring", diameter, thickness, () =>
        {
            float r = diameter / 2f;
            // The band is centred half a thickness inside the outer edge: with the defaults at
            // radius 57, so it covers 51 to 63.
            var t = Shade(diameter, diameter, (x, y) => MathF.Abs(Vector2.Distance(new Vector2(x, y), new Vector2(r, r)) - (r - 1 - thickness / 2f)) - thickness / 2f);
            return new Sprite(t, name: "Ring");
        });
    }

    /// <summary>A simple icon on a 128-pixel square.</summary>
    public static Sprite Icon(IconKind kind)
    {
        const int n = 128;
        // The distance is multiplied by n again because Shade fades over one pixel, not one unit.
        return Cached("icon", (int)kind, n, () => new Sprite(Shade(n, n, (x, y) => IconDistance(kind, new Vector2(x, y) / n)  * n), name: kind.ToString()));
    }

    private static Sprite Cached(string kind, int a, int b, Func<Sprite> make)
    {
        lock (s_cache)
        {
            // The maker runs inside the lock, so threads asking for the same new shape get one
            // sprite; if it throws, nothing is stored.
            if (!s_cache.TryGetValue((kind, a, b), out var s)) s_cache[(kind, a, b)] = s = make();
            return s;
        }
    }

    /// <summary>A white texture whose alpha is 1 inside the shape (signed distance below 0) and fades over one pixel at the edge.</summary>
    private static Texture2D Shade(int w, int h, Func<float, float, float> distance)
    {
        var t = new Texture2D(w, h);
        var px = t.RawPixels;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float d = distance(x + 0.5f, y + 0.5f);
                // A distance of -0.5 gives alpha 1, 0 gives 0.5 and 0.5 gives 0.
                float a = Mathf.Clamp01(0.5f - d);
                int i = (y * w + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255f + 0.5f);
            }
        t.Apply();
        return t;
    }

    private static float RoundedRectDistance(float x, float y, float w, float h, float r)
    {
        // Measured from a core rectangle shrunk by the radius and a one-pixel margin; subtracting
        // r at the end grows it back with round corners.
        float qx = MathF.Abs(x - w / 2) - (w / 2 - 1 - r);
        float qy = MathF.Abs(y - h / 2) - (h / 2 - 1 - r);
        float outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length();
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    // Icon shapes in 0..1 space (y up); distances in the same units.
    private static float IconDistance(IconKind kind, Vector2 p)
    {
        var c = new Vector2(0.5f, 0.5f);
        switch (kind)
        {
            case IconKind.Play:
                return Polygon(p, new(0.32f, 0.2f), new(0.32f, 0.8f), new(0.82f, 0.5f));
            case IconKind.Pause:
                return MathF.Min(Box(p, new(0.36f, 0.5f), new(0.08f, 0.3f)), Box(p, new(0.64f, 0.5f), new(0.08f, 0.3f)));
            case IconKind.Close:
                return MathF.Min(Segment(p, new(0.25f, 0.25f), new(0.75f, 0.75f)), Segment(p, new(0.25f, 0.75f), new(0.75f, 0.25f))) - 0.07f;
            case IconKind.Check:
                return MathF.Min(Segment(p, new(0.2f, 0.52f), new(0.42f, 0.3f)), Segment(p, new(0.42f, 0.3f), new(0.8f, 0.72f))) - 0.07f;
            case IconKind.Gear:
            {
                var d = p - c;
                float ang = MathF.Atan2(d.Y, d.X);
                // The sign flips 16 times around the circle, making eight teeth that reach 0.42
                // with gaps at 0.30; the next line cuts a hole of radius 0.14.
                float teeth = 0.36f + 0.06f * MathF.Sign(MathF.Cos(ang * 8));
                return MathF.Max(d.Length() - teeth, 0.14f - d.Length());
            }
            case IconKind.Coin:
            {
                float l = (p - c).Length();
                // Max with a negated band cuts that band out of the disc, leaving a clear groove
                // from 0.315 to 0.365.
                return MathF.Max(l - 0.44f, -(MathF.Abs(l - 0.34f) - 0.025f));
            }
            case IconKind.Star:
            {
                var d = p - c;
                float k = (MathF.Cos(5f * MathF.Atan2(d.X, d.Y)) + 1f) * 0.5f;
                // k is 1 at the five points (radius 0.45) and 0 between them (0.2); squaring it
                // narrows the points. Atan2 takes X first so that one point faces up.
                return d.Length() - (0.2f + 0.25f * k * k);
            }
            case IconKind.Heart:
            {
                var q = new Vector2(MathF.Abs(p.X - 0.5f), p.Y - 0.3f);
                float lobes = Vector2.Distance(q, new Vector2(0.14f, 0.34f)) - 0.17f;
                float tip = Polygon(new Vector2(q.X + 0.5f, q.Y), new(0.5f, -0.12f), new(0.5f, 0.42f), new(0.8f, 0.28f));
                return MathF.Min(lobes, tip);
            }
            case IconKind.Arrow:
                return MathF.Min(Box(p, new(0.4f, 0.5f), new(0.22f, 0.08f)), Polygon(p, new(0.56f, 0.25f), new(0.56f, 0.75f), new(0.85f, 0.5f)));
            case IconKind.Lock:
            {
                float body = Box(p, new(0.5f, 0.36f), new(0.26f, 0.2f)) - 0.03f;
                float shackle = MathF.Abs(Vector2.Distance(p, new Vector2(0.5f, 0.58f)) - 0.16f) - 0.05f;
                // Pushes the lower half of the ring far outside, leaving an arch; the cut is
                // hidden by the body, whose top is at 0.59.
                if (p.Y < 0.56f) shackle = MathF.Max(shackle, 0.5f);
                return MathF.Min(body, shackle);
            }
            default:
                return (p - c).Length() - 0.4f;
        }
    }

    private static float Box(Vector2 p, Vector2 c, Vector2 half)
    {
        var q = Vector2.Abs(p - c) - half;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0);
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        // The clamp keeps the nearest point between the ends, which gives strokes round caps. a
        // and b must differ, or this divides by zero.
        float h = Mathf.Clamp01(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba));
        return (pa - ba * h).Length();
    }

    /// <summary>Signed distance to a triangle (negative inside).</summary>
    private static float Polygon(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d = MathF.Min(Segment(p, a, b), MathF.Min(Segment(p, b, c), Segment(p, c, a)));
        float s1 = Cross(b - a, p - a), s2 = Cross(c - b, p - b), s3 = Cross(a - c, p - c);
        // Accepts corners in either winding order; a point on an edge counts as inside.
        bool inside = (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
        return inside ? -d : d;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
