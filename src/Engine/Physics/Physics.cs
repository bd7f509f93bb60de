using System.Numerics;
using Zuq.Engine.PhysicsCore;

namespace Zuq.Engine;

/// <summary>What a ray or sphere cast found.</summary>
public struct RaycastHit
{
    public Vector3 Point;

    /// <summary>Normal of the hit surface, pointing back towards the caster's side.</summary>
    public Vector3 Normal;

    public float Distance;
    public Collider? Collider;

    public readonly Transform? Transform => Collider?.Transform;
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
}

/// <summary>
/// The physics of the running engine: gravity, the layer collision matrix and queries. Queries see the
/// world as the last physics step left it (and fixed colliders moved since, after <see cref="SyncTransforms"/>).
/// </summary>
public static class Physics
{
    public const int AllLayers = -1;

    /// <summary>Every layer but "Ignore Raycast": what queries test unless given a mask.</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);

    private static PhysicsWorld World => PhysicsScene.Current.World;

    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = Checks.Finite(value, nameof(value), "Gravity");
    }

    /// <summary>Whether queries hit triggers when not told otherwise (true at start).</summary>
    public static bool QueriesHitTriggers
    {
        get => World.QueriesHitTriggers;
        set => World.QueriesHitTriggers = value;
    }

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World.IgnoreLayerCollision(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => World.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>Carries transform changes made since the last step into the world now.</summary>
    public static void SyncTransforms() => PhysicsScene.Current.SyncTransforms();

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(origin, direction, maxDistance, layerMask, triggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        bool found = World.Raycast(origin, direction, out var h, maxDistance, layerMask, triggers);
        hit = found ? ToHit(h) : default;
        return found;
    }

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        bool found = World.SphereCast(origin, radius, direction, out var h, maxDistance, layerMask, triggers);
        hit = found ? ToHit(h) : default;
        return found;
    }

    /// <summary>Every collider touching the sphere, in the order they were made.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var found = World.OverlapSphereShared(position, radius, layerMask, triggers);
        var result = new Collider[found.Count];
        for (int i = 0; i < result.Length; i++) result[i] = (Collider)found[i].Owner!;
        return result;
    }

    /// <summary>Fills <paramref name="results"/> with the colliders touching the sphere (as many as fit); allocates nothing.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        var found = World.OverlapSphereShared(position, radius, layerMask, triggers);
        int n = Math.Min(found.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = (Collider)found[i].Owner!;
        return n;
    }

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.CheckSphere(position, radius, layerMask, triggers);

    internal static RaycastHit ToHit(in PhysicsHit h) => new()
    {
        Point = h.Point,
        Normal = h.Normal,
        Distance = h.Distance,
        Collider = h.Collider?.Owner as Collider,
    };
}
