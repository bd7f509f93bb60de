using Zuq.Engine;

namespace Ormsand.Zuq.Core;

/// <summary>Colours made from numbers, and alpha changes.</summary>
public static partial class Extensions
{
    /// <summary>
    /// A colour that stands for <paramref name="n"/>, the same on every run and device: the three low
    /// bytes of the number's hash stretched so the strongest channel is 0.75 and the weakest 0
    /// ((0.75, 0, 0) when all three are equal), alpha 1.
    /// </summary>
    public static Color AsColor(this int n)
    {
        uint h = HashInt(unchecked((uint)n));
        int r = (int)(h & 0xFF), g = (int)((h >> 8) & 0xFF), b = (int)((h >> 16) & 0xFF);
        int lo = Math.Min(r, Math.Min(g, b)), hi = Math.Max(r, Math.Max(g, b));
        if (hi == lo) return new Color(0.75f, 0f, 0f, 1f);
        float k = 0.75f / (hi - lo);
        return new Color((r - lo) * k, (g - lo) * k, (b - lo) * k, 1f);
    }

    public static Color SetAlpha(this Color color, float value) => color with { A = value };
    public static Color WithAlpha(this Color color, float value) => color with { A = value };
}
