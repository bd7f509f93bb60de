/*
 * Paints two flag textures pixel by pixel from colour functions and registers each as a sprite
 * under its resource path.
 */
using Zuq.Engine;

namespace Ormsand.Zuq.Core.Localization;

/// <summary>The flag pictures the language sources name ("Flags/English", "Flags/German"), drawn in code.</summary>
public static class Flags
{
    public static void Register(ResourceStore store)
    {
        Add(store, "Flags/English", English());
        Add(store, "Flags/German", Bands(new Color(0.08f, 0.08f, 0.08f), new Color(0.86f, 0.0f, 0.0f), new Color(1f, 0.8f, 0.0f)));
    }

    private static void Add(ResourceStore store, string path, Texture2D t)
    {
        // A path already in the store keeps its sprite, though the new texture has been painted by
        // then.
        if (!store.Contains(path)) store.Register(path, new Sprite(t, name: path));
    }

    /// <summary>
    /// Integer division puts the band edges at rows 21 and 42, giving 21, 21 and 22 rows from y = 0
    /// up; the cross arms are 13 pixels wide, x 42 to 54.
    /// </summary>
    private const int W = 96, H = 64;

    // A red cross on white.
    private static Texture2D English() => Paint((x, y) =>
        Math.Abs(x - W / 2) < 7 || Math.Abs(y - H / 2) < 7 ? new Color(0.8f, 0.05f, 0.15f) : Color.White);

    // Three horizontal bands, top first.
    private static Texture2D Bands(Color top, Color middle, Color bottom) => Paint((x, y) =>
        y >= 2 * H / 3 ? top : y >= H / 3 ? middle : bottom);

    private static Texture2D Paint(Func<int, int, Color> color)
    {
        var t = new Texture2D(W, H);
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                t.SetPixel(x, y, color(x, y));
        t.Apply();
        return t;
    }
}
