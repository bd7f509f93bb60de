using System.Numerics;
using Zuq.Engine;

namespace ecs;

/// <summary>
/// Keeps the sorting order of every renderer on its object and below (inactive ones too) in step with a
/// moving object's place on the ground, once a frame after the frame's updates, writing only when it changes.
/// </summary>
public sealed class IsoDepthDynamic : Behaviour
{
    public int curr_order;

    public int offset_order;

    /// <summary>
    /// 16000 minus x + z (summed in single precision) rounded to the nearest integer, halves to the even
    /// one; the height plays no part.
    /// </summary>
    public static int CalcOrder(Vector3 position) =>
        16000 - (int)Math.Round((double)(position.X + position.Z), MidpointRounding.ToEven);

    protected override void Start() => curr_order = 0;

    protected override void LateUpdate()
    {
        int order = CalcOrder(Transform.Position) + offset_order;
        if (order == curr_order) return;
        curr_order = order;
        Apply();
    }

    public void Apply() => Apply(this, curr_order);

    /// <summary>Gives <paramref name="order"/> to every renderer on the component's object and below.</summary>
    public static void Apply(IsoDepthDynamic component, int order)
    {
        ArgumentNullException.ThrowIfNull(component);
        IsoDepth.SetOrder(component, order);
    }
}
