using Zuq.Engine;
using Zuq.Engine.UI;

namespace Ormsand.Zuq.Core;

/// <summary>Sprites, drawing order and image alpha.</summary>
public static partial class Extensions
{
    /// <summary>The sprite of the first sprite renderer on or below the object; null when there is none.</summary>
    public static Sprite? GetSprite(this SceneObject? go)
        => go is null ? null : go.Transform.GetFirstComponent<SpriteRenderer>()?.Sprite;

    /// <summary>
    /// Adds <paramref name="amount"/> to the sorting order of every sprite renderer on and below the
    /// transform. The engine orders sprites by sorting order alone and has no sorting layers, so
    /// <paramref name="layer"/> changes nothing.
    /// </summary>
    public static void AddRendererSortingOrderRecursive(this Transform tfm, int amount, string? layer = null)
        => WalkRenderers(tfm, r => r.SortingOrder += amount);

    public static void UpdateRendererSortingOrderRecursive(this Transform tfm, int base_order, string? layer = null)
        => tfm.AddRendererSortingOrderRecursive(base_order, layer);

    public static void SetRendererSortingOrderRecursive(this Transform tfm, int order, string? layer = null)
        => WalkRenderers(tfm, r => r.SortingOrder = order);

    // Depth first, a parent before its children.
    private static void WalkRenderers(Transform t, Action<SpriteRenderer> change)
    {
        if (t.SceneObject.GetComponent<SpriteRenderer>() is { } r) change(r);
        for (int i = 0; i < t.ChildCount; i++) WalkRenderers(t.GetChild(i), change);
    }

    public static void SetAlpha(this Image image, float alpha) => image.Color = image.Color.WithAlpha(alpha);
}
