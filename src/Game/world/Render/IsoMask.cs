using Ormsand.Logs;
using Zuq.Engine;

namespace ecs;

/// <summary>
/// Places the sprite mask on its object relative to the order of the nearest <see cref="IsoDepth"/> on the
/// object or above it: front order = that order + <see cref="front"/>, back order = that order + <see cref="back"/>.
/// Runs once, at start, when the enabled depths have written their orders.
/// </summary>
public sealed class IsoMask : Behaviour
{
    public int front;

    public int back;

    protected override void Start()
    {
        var depth = GetComponentInParent<IsoDepth>();
        var mask = GetComponent<SpriteMask>();
        if (depth is null || mask is null)
        {
            Log.Warn($"IsoMask on '{Name}' needs {(mask is null ? "a SpriteMask on its object" : "an IsoDepth on its object or above")}; the mask is left as it is");
            return;
        }
        int order = depth.curr_order;
        mask.FrontSortingOrder = order + front;
        mask.BackSortingOrder = order + back;
    }
}

/// <summary>A marker for level templates; it does nothing.</summary>
public sealed class RendererLayer : Behaviour
{
}
