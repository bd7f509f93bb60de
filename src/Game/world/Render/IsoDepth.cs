using Zuq.Engine;

namespace ecs;

/// <summary>
/// Sets the sorting order of every renderer on its object and below (inactive ones too) from the object's
/// place on the ground when it is enabled in play mode: the larger x + z, the lower the order, so objects
/// further back are drawn behind. <see cref="offset_order"/> (set in the level template) shifts it.
/// </summary>
public sealed class IsoDepth : Behaviour
{
    /// <summary>The order last written.</summary>
    public int curr_order;

    public int offset_order;

    // One list for every depth, static or dynamic, filled and emptied within each write.
    internal static readonly List<Renderer> renderers_buffer = new();

    protected override void OnEnable() => EnsureOffsetOrderApplied();

    /// <summary>Does what enabling does.</summary>
    public void OnEnableDevice() => EnsureOffsetOrderApplied();

    /// <summary>Writes the order of the object's position plus the offset when it changed and the application plays.</summary>
    public void EnsureOffsetOrderApplied()
    {
        int order = IsoDepthDynamic.CalcOrder(Transform.Position) + offset_order;
        if (order != curr_order && IsPlayMode()) AssignOrderToRenderers(order);
    }

    /// <summary>Takes a new offset and writes the resulting order when it changed, in play mode or not.</summary>
    public void UpdateOrder(int offset)
    {
        offset_order = offset;
        int order = IsoDepthDynamic.CalcOrder(Transform.Position) + offset;
        if (order != curr_order) AssignOrderToRenderers(order);
    }

    /// <summary>Records <paramref name="order"/> and gives it to every renderer on the object and below.</summary>
    public void AssignOrderToRenderers(int order)
    {
        curr_order = order;
        SetOrder(this, order);
    }

    /// <summary>Gives <paramref name="order"/> to every renderer on <paramref name="owner"/>'s object and below, inactive ones too.</summary>
    internal static void SetOrder(Component owner, int order)
    {
        owner.GetComponentsInChildren(true, renderers_buffer);
        try
        {
            foreach (var r in renderers_buffer) r.SortingOrder = order;
        }
        finally
        {
            renderers_buffer.Clear();
        }
    }

    public static bool IsPlayMode() => Application.IsPlaying;
}
