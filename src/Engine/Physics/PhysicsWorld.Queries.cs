/*
 * Answers ray casts, sphere sweeps and sphere overlaps from Jitter's dynamic tree. Each query
 * stores its layer mask, trigger rule and optional predicate through BeginQuery; Accepts reads
 * them back, called by the tree's filters during casts and directly by CollectOverlaps. Casts go
 * through PrepareCast first, and overlaps narrow a box search down to exact distances. The query
 * settings and result lists are shared fields, so one query must finish before another starts,
 * even from inside a predicate.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Zuq.Engine.PhysicsCore;

public sealed partial class PhysicsWorld
{
    /// <summary>Layer mask with every layer set.</summary>
    public const int AllLayers = -1;

    /// <summary>
    /// Built once and reused, so a cast needs no new delegate; what differs between queries is
    /// passed through the fields below.
    /// </summary>
    private DynamicTree.RayCastFilterPre _rayPre = null!;
    private DynamicTree.SweepCastFilterPre _sweepPre = null!;
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<PhysicsCollider> _overlaps = new();
    private static readonly Comparison<PhysicsCollider> s_byId = (a, b) => a.Id.CompareTo(b.Id);
    private uint _queryMask;
    private bool _queryTriggers;
    private Predicate<PhysicsCollider>? _queryAccept;

    private void InitQueries()
    {
        _rayPre = proxy => Accepts(OwnerOf(proxy));
        _sweepPre = proxy => Accepts(OwnerOf(proxy));
    }

    /// <summary>
    /// The caller's predicate runs last and so sees just enabled colliders of the wanted layers and
    /// trigger kind. A collider on layer 3 is tested against mask value 8.
    /// </summary>
    private bool Accepts(PhysicsCollider? c) =>
        c is not null && c.Enabled && (_queryMask & (1u << c.Layer)) != 0 && (_queryTriggers || !c.IsTrigger) && (_queryAccept?.Invoke(c) ?? true);

    private void BeginQuery(int layerMask, QueryTriggerInteraction triggers, Predicate<PhysicsCollider>? accept = null)
    {
        ThrowIfDisposed();
        _queryAccept = accept;
        _queryMask = unchecked((uint)layerMask);
        _queryTriggers = triggers switch
        {
            QueryTriggerInteraction.Ignore => false,
            QueryTriggerInteraction.Collide => true,
            QueryTriggerInteraction.UseGlobal => QueriesHitTriggers,
            _ => throw new ArgumentOutOfRangeException(nameof(triggers), triggers, "Unknown trigger interaction."),
        };
    }

    /// <summary>
    /// Bad origins and lengths throw, while a cast that has no way to go returns false and counts
    /// as a miss. On true, direction has length 1 and maxDistance is finite and above 0.
    /// </summary>
    private static bool PrepareCast(Vector3 origin, ref Vector3 direction, ref float maxDistance)
    {
        // NaN or infinity in one component carries over to the sum, so a single test covers all
        // three.
        if (!float.IsFinite(origin.X + origin.Y + origin.Z)) throw new ArgumentOutOfRangeException(nameof(origin), origin, "A cast needs a finite origin.");
        if (float.IsNaN(maxDistance) || maxDistance < 0) throw new ArgumentOutOfRangeException(nameof(maxDistance), maxDistance, "A cast length must not be negative.");
        float len = direction.Length();
        // Written as a negated comparison so that a NaN length is caught as well.
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        direction /= len;
        if (maxDistance > 1e30f) maxDistance = 1e30f;
        return maxDistance > 0f;
    }

    /// <summary>The nearest collider (of those <paramref name="accept"/> takes, when given) the ray meets within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out PhysicsHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal, Predicate<PhysicsCollider>? accept = null)
    {
        hit = default;
        BeginQuery(layerMask, triggers, accept);
        if (!PrepareCast(origin, ref direction, ref maxDistance)) return false;
        if (!JWorld.DynamicTree.RayCast(origin, direction, maxDistance, _rayPre, null, out var proxy, out var normal, out float lambda))
            return false;
        hit.Collider = OwnerOf(proxy);
        // PrepareCast gave the direction unit length, for example (0, 0, 5) became (0, 0, 1), so
        // lambda is the distance itself.
        hit.Distance = lambda;
        hit.Point = origin + direction * lambda;
        hit.Normal = SafeNormal(normal, -direction);
        return hit.Collider is not null;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> and reports the first collider it meets
    /// (of those <paramref name="accept"/> takes, when given).
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out PhysicsHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal, Predicate<PhysicsCollider>? accept = null)
    {
        hit = default;
        if (!(radius > 0) || !float.IsFinite(radius)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "A sphere cast needs a positive radius.");
        BeginQuery(layerMask, triggers, accept);
        if (!PrepareCast(origin, ref direction, ref maxDistance)) return false;
        JVector pos = origin;
        JVector sweep = direction;
        if (!JWorld.DynamicTree.SweepCastSphere(radius, pos, sweep, maxDistance, _sweepPre, null,
                out var proxy, out _, out var pointB, out var normal, out float lambda))
            return false;
        hit.Collider = OwnerOf(proxy);
        // This is how far the sphere's centre travelled, not the distance to Point: a sphere of
        // radius 0.5 sent straight at a wall 10 away stops at 9.5.
        hit.Distance = lambda;
        hit.Point = pointB;
        // The sweep's normal points from the sphere towards what it hit; the hit surface faces the other way.
        hit.Normal = SafeNormal(-(Vector3)normal, -direction);
        return hit.Collider is not null;
    }

    /// <summary>
    /// A zero, NaN or infinite normal cannot be normalised; casts then get the reversed cast
    /// direction.
    /// </summary>
    private static Vector3 SafeNormal(Vector3 n, Vector3 fallback)
    {
        float len = n.Length();
        return len > 1e-6f && float.IsFinite(len) ? n / len : fallback;
    }

    /// <summary>Every collider touching or inside the sphere, in creation order.</summary>
    public PhysicsCollider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        CollectOverlaps(position, radius, layerMask, triggers);
        return _overlaps.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> with up to its length of the colliders touching the sphere; returns how many.</summary>
    public int OverlapSphereNonAlloc(Vector3 position, float radius, PhysicsCollider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        CollectOverlaps(position, radius, layerMask, triggers);
        // When the array is too short, the colliders created first win, and slots past the
        // returned count keep their old contents.
        int n = Math.Min(results.Length, _overlaps.Count);
        for (int i = 0; i < n; i++) results[i] = _overlaps[i];
        return n;
    }

    /// <summary>The colliders touching the sphere in a list the world reuses (valid until the next query).</summary>
    internal List<PhysicsCollider> OverlapSphereShared(Vector3 position, float radius, int layerMask, QueryTriggerInteraction triggers)
    {
        CollectOverlaps(position, radius, layerMask, triggers);
        return _overlaps;
    }

    /// <summary>Whether any collider (of those <paramref name="accept"/> takes, when given) touches the sphere.</summary>
    public bool CheckSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal, Predicate<PhysicsCollider>? accept = null)
    {
        // Gathers all matches rather than stopping at the first, so it costs as much as a full
        // overlap query.
        CollectOverlaps(position, radius, layerMask, triggers, accept);
        return _overlaps.Count > 0;
    }

    private void CollectOverlaps(Vector3 position, float radius, int layerMask, QueryTriggerInteraction triggers, Predicate<PhysicsCollider>? accept = null)
    {
        if (!float.IsFinite(position.X + position.Y + position.Z)) throw new ArgumentOutOfRangeException(nameof(position), position, "An overlap needs a finite centre.");
        // Zero is allowed here, unlike in SphereCast, and asks about a single point.
        if (!(radius >= 0) || !float.IsFinite(radius)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "An overlap needs a finite radius that is not negative.");
        BeginQuery(layerMask, triggers, accept);
        _overlaps.Clear();
        _candidates.Clear();
        // The box's corners reach past the sphere, to about 1.73 for radius 1, so its candidates
        // still need the exact test below.
        var box = new JBoundingBox(position - new Vector3(radius), position + new Vector3(radius));
        JWorld.DynamicTree.Query(_candidates, box);
        float r2 = radius * radius;
        foreach (var proxy in _candidates)
        {
            var c = OwnerOf(proxy);
            // The predicate runs before the distance test, so it may be asked about colliders that
            // turn out not to touch.
            if (!Accepts(c) || !c!.IsAlive) continue;
            // Squared distances avoid a root, and a collider exactly at the radius counts: for
            // radius 2, a squared distance of 4 passes.
            if (Vector3.DistanceSquared(c.ClosestPoint(position), position) <= r2) _overlaps.Add(c);
        }
        _candidates.Clear();
        // Sorting by id makes the result independent of the tree's order and decides which
        // colliders a short array keeps.
        _overlaps.Sort(s_byId);
    }
}
