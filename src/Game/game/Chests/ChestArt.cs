/*
 * Draws the chest and key sprites from signed distances, which are negative inside a shape, zero
 * on its edge and positive outside. Each sprite property hands MarketIcons.Make a function from a
 * picture position to a colour. Chest and Key start from a clear colour and put layers over it
 * from back to front, so the order of the Layer calls decides what hides what. Positions run from
 * 0 to 1 across the picture, with y growing upwards. Finished sprites are kept in static fields
 * and shared by later readers.
 */
using System.Numerics;
using Zuq.Engine;

namespace Ormsand.Zuq;

/// <summary>The chests window's pictures, drawn here: a wooden chest closed and open, and a key lit and spent.</summary>
public static class ChestArt
{
    private static readonly Color Clear = new(0, 0, 0, 0);
    private static readonly Color Wood = new(0.66f, 0.40f, 0.20f);
    private static readonly Color WoodDark = new(0.42f, 0.24f, 0.11f);
    private static readonly Color WoodLight = new(0.78f, 0.50f, 0.26f);
    private static readonly Color Gold = new(1f, 0.80f, 0.22f);
    private static readonly Color GoldDark = new(0.78f, 0.55f, 0.08f);
    private static readonly Color Inside = new(0.20f, 0.11f, 0.05f);
    private static readonly Color Spent = new(0.55f, 0.58f, 0.66f, 0.75f);

    private static Sprite? s_closed, s_open, s_keyLit, s_keySpent;

    /// <summary>
    /// Drawn on the first read and then reused, so callers share one sprite and a change to it
    /// would show everywhere.
    /// </summary>
    public static Sprite ClosedChest => s_closed ??= MarketIcons.Make(uv => Chest(uv, open: false), "ChestClosed");
    public static Sprite OpenChest => s_open ??= MarketIcons.Make(uv => Chest(uv, open: true), "ChestOpen");
    public static Sprite LitKey => s_keyLit ??= MarketIcons.Make(uv => Key(uv, Gold, GoldDark), "KeyLit");
    public static Sprite SpentKey => s_keySpent ??= MarketIcons.Make(uv => Key(uv, Spent, Spent), "KeySpent");

    /// <summary>
    /// Signed distance to a rounded rectangle; half already includes the rounding. With half (0.40,
    /// 0.22) and round 0.04, a point 0.5 to the right of the centre gives q = (0.14, -0.18) and so
    /// 0.14 - 0.04 = 0.10 outside, while the centre gives -0.18 - 0.04 = -0.22.
    /// </summary>
    private static float Box(Vector2 p, Vector2 centre, Vector2 half, float round = 0f)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(round);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - round;
    }

    /// <summary>
    /// Adding to the distance before the call shrinks the shape, which is how the outlines arise:
    /// dark at d, then the face at d + 0.025 leaves a dark rim 0.025 wide.
    /// </summary>
    private static Color Layer(Color under, Color over, float distance) => MarketIcons.Over(under, over, MarketIcons.Smooth(distance));

    private static Color Chest(Vector2 p, bool open)
    {
        var c = Clear;
        // Body: a dark outline, the wood, planks and a lighter upper rim.
        float body = Box(p, new(0.5f, 0.34f), new(0.40f, 0.22f), 0.04f);
        c = Layer(c, WoodDark, body);
        c = Layer(c, Wood, body + 0.025f);
        // The plank line is cut out by the condition, so its distance is a constant; body < -0.03
        // keeps it clear of the 0.025 rim.
        if (MathF.Abs(p.Y - 0.30f) < 0.006f && body < -0.03f) c = Layer(c, WoodDark, 0f);
        if (open)
        {
            // The lid stands open behind the body; gold heaps up inside.
            float lid = Box(p, new(0.5f, 0.74f), new(0.36f, 0.14f), 0.05f);
            c = Layer(c, WoodDark, lid);
            c = Layer(c, Inside, lid + 0.025f);
            // The smallest of the three distances joins the circles into one heap.
            float heap = MathF.Min(Vector2.Distance(p, new(0.5f, 0.50f)) - 0.17f,
                MathF.Min(Vector2.Distance(p, new(0.32f, 0.53f)) - 0.11f, Vector2.Distance(p, new(0.68f, 0.53f)) - 0.11f));
            // The larger distance keeps only the overlap, here cutting the heap off below y = 0.52
            // - 0.04 = 0.48.
            heap = MathF.Max(heap, 0.52f - p.Y - 0.04f);
            c = Layer(c, GoldDark, heap);
            c = Layer(c, Gold, heap + 0.02f);
            // Shine on the coins.
            c = Layer(c, new Color(1f, 0.97f, 0.75f), Vector2.Distance(p, new(0.44f, 0.62f)) - 0.03f);
            // Painted after the gold, so this rim hides the heap's lower edge.
            c = Layer(c, WoodDark, Box(p, new(0.5f, 0.55f), new(0.40f, 0.03f), 0.02f));
            c = Layer(c, WoodLight, Box(p, new(0.5f, 0.55f), new(0.38f, 0.015f), 0.01f));
        }
        else
        {
            // The maximum with a negated distance subtracts a shape: the lid box spans y 0.52 to
            // 0.72, and removing the box that reaches up to 0.55 leaves it starting there.
            float lid = MathF.Max(Box(p, new(0.5f, 0.62f), new(0.40f, 0.10f), 0.04f),
                -Box(p, new(0.5f, 0.45f), new(0.5f, 0.1f)));
            // A circle of radius 0.26 × 1.6 = 0.416, kept only above y = 0.64. The division also
            // scales distances, so the 0.025 inset below comes to 0.04 on the dome.
            float dome = MathF.Max((p - new Vector2(0.5f, 0.66f)).Length() / 1.6f - 0.26f, 0.64f - p.Y);
            lid = MathF.Min(lid, dome);
            c = Layer(c, WoodDark, lid);
            c = Layer(c, WoodLight, lid + 0.025f);
            c = Layer(c, WoodDark, Box(p, new(0.5f, 0.55f), new(0.40f, 0.012f)));
        }
        // Gold bands over body and lid, and the lock.
        float top = open ? 0.56f : 0.80f;
        // Closed, the bands follow body and lid together; open, they follow the body alone and end
        // at its top, 0.34 + 0.22 = 0.56.
        float shape = open ? body : ClosedShape(p);
        foreach (float x in new[] { 0.24f, 0.76f })
        {
            // Overlap of a stripe 0.08 wide, the chest shape drawn in by 0.02, and the area below
            // top.
            float band = MathF.Max(MathF.Abs(p.X - x) - 0.04f, MathF.Max(shape + 0.02f, p.Y - top));
            c = Layer(c, GoldDark, band);
            c = Layer(c, Gold, band + 0.012f);
        }
        float plate = Box(p, new(0.5f, open ? 0.44f : 0.54f), new(0.075f, 0.085f), 0.03f);
        c = Layer(c, GoldDark, plate);
        c = Layer(c, Gold, plate + 0.014f);
        var hole = new Vector2(0.5f, open ? 0.45f : 0.55f);
        // The keyhole joins a round hole with a narrow slot centred 0.035 below it.
        c = Layer(c, Inside, MathF.Min(Vector2.Distance(p, hole) - 0.022f, Box(p, hole - new Vector2(0, 0.035f), new(0.01f, 0.03f))));
        return c;
    }

    /// <summary>
    /// Joins the body, lid box and dome with the same numbers as in Chest; change them in both
    /// places, or the bands will no longer fit the closed chest.
    /// </summary>
    private static float ClosedShape(Vector2 p) =>
        MathF.Min(Box(p, new(0.5f, 0.34f), new(0.40f, 0.22f), 0.04f),
            MathF.Min(Box(p, new(0.5f, 0.62f), new(0.40f, 0.10f), 0.04f), MathF.Max((p - new Vector2(0.5f, 0.66f)).Length() / 1.6f - 0.26f, 0.64f - p.Y)));

    private static Color Key(Vector2 p, Color face, Color edge)
    {
        var bow = new Vector2(0.30f, 0.58f);
        // Distance to a ring: radius 0.14 give or take 0.055, so it covers 0.085 to 0.195 from the
        // bow's centre.
        float ring = MathF.Abs(Vector2.Distance(p, bow) - 0.14f) - 0.055f;
        float shaft = Box(p, new(0.60f, 0.58f), new(0.24f, 0.045f), 0.02f);
        float teeth = MathF.Min(Box(p, new(0.74f, 0.48f), new(0.035f, 0.07f), 0.01f), Box(p, new(0.83f, 0.50f), new(0.03f, 0.05f), 0.01f));
        float key = MathF.Min(ring, MathF.Min(shaft, teeth));
        var c = Layer(Clear, edge, key);
        // The face is drawn in by 0.02 so the edge colour shows as a rim; the spent key passes one
        // colour for both.
        return Layer(c, face, key + 0.02f);
    }
}
