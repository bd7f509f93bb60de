using Zuq.Engine.Ecs;

namespace ecs;

/// <summary>
/// Answers the pending <see cref="FindAttackPosRequest"/>s of a run together, so that attackers of one
/// target spread around it: every requesting combatant drops its claim, then the attackers choose in turn
/// (per target, the farthest first), each around the claims made before it, on a ring that widens by
/// half a unit per try.
/// </summary>
public sealed class CombatTargetPositionsSystem : IRunSystem
{
    public const int MAX_POS_TRIES = 6;

    /// <summary>One attacker's request as the solve step sorts it.</summary>
    public struct CombatPair
    {
        public Entity req_entity;
        public Entity infl;
        public Entity trgt;
        /// <summary>The squared ground distance from attacker to target.</summary>
        public float dist_sqr;
    }

    /// <summary>
    /// The order in which attackers choose: targets in falling entity index (then falling generation), and
    /// per target the attacker farthest from it first; equally far attackers by rising index, then
    /// generation. A total order: only a pair compared with an identical one gives 0.
    /// </summary>
    public sealed class AttackersComparer : IComparer<CombatPair>
    {
        public int Compare(CombatPair a, CombatPair b)
        {
            if (a.trgt.Index != b.trgt.Index) return b.trgt.Index.CompareTo(a.trgt.Index);
            if (a.trgt.Gen != b.trgt.Gen) return b.trgt.Gen.CompareTo(a.trgt.Gen);
            int byDistance = b.dist_sqr.CompareTo(a.dist_sqr);
            if (byDistance != 0) return byDistance;
            return Ascending(a.infl, b.infl) is var byAttacker and not 0 ? byAttacker : Ascending(a.req_entity, b.req_entity);
        }

        private static int Ascending(Entity a, Entity b) =>
            a.Index != b.Index ? a.Index.CompareTo(b.Index) : a.Gen.CompareTo(b.Gen);
    }

    private static readonly AttackersComparer pairs_cmp = new();

    // Sorting through an IComparer makes a delegate of its Compare on every call; this one is made once.
    private static readonly Comparison<CombatPair> pairs_order = pairs_cmp.Compare;

    private readonly List<CombatPair> pairs = new();
    private readonly List<Entity> req_entities = new();
    private readonly List<Entity> req_inflictors = new();

    private Filter<Inc<FindAttackPosRequest>, Exc<DoneTag>> reqs = null!;
    private Filter<Inc<Combatant, TRS>, Exc<DisabledTag>> filter = null!;

    public void Run()
    {
        Collect();
        Pair();
        Solve();
    }

    // Requests whose inflictor or target is gone, or whose target has no place, are answered at once
    // without a position; the others wait here until their inflictor is a combatant that can be paired.
    private void Collect()
    {
        pairs.Clear();
        req_entities.Clear();
        req_inflictors.Clear();
        foreach (var entReq in reqs)
        {
            ref readonly var req = ref entReq.Get<FindAttackPosRequest>();
            if (!req.inflictor.IsAlive || !req.target.IsAlive || !req.target.Has<TRS>())
            {
                entReq.Get<DoneTag>();
                continue;
            }
            req_entities.Add(entReq);
            req_inflictors.Add(req.inflictor);
        }
    }

    private void Pair()
    {
        foreach (var unit in filter)
        {
            int at = req_inflictors.IndexOf(unit);
            if (at < 0) continue;
            var entReq = req_entities[at];
            var target = entReq.Get<FindAttackPosRequest>().target;
            ref var combatant = ref unit.Get<Combatant>();
            combatant.target = target;
            combatant.attack_pos2d = null;
            pairs.Add(new CombatPair
            {
                req_entity = entReq,
                infl = unit,
                trgt = target,
                dist_sqr = System.Numerics.Vector2.DistanceSquared(unit.Get<TRS>().pos2d, target.Get<TRS>().pos2d),
            });
        }
    }

    // Each claim is written as soon as it is found, so it stands in the way of the pairs solved after it.
    private void Solve()
    {
        pairs.Sort(pairs_order);
        foreach (var pair in pairs)
        {
            pair.req_entity.Get<DoneTag>();
            float reach = pair.infl.Get<Combatant>().attack_radius;
            for (int i = 0; i < MAX_POS_TRIES; i++)
            {
                float t_radius = pair.trgt.Get<Combatant>().radius + 0.5f * i;
                if (!CombatUtils.FindAttackPos(req_inflictors, pair.infl, reach, pair.trgt, t_radius, out var pos)) continue;
                pair.req_entity.Get<FindAttackPosRequest>().attack_pos2d = pos;
                pair.infl.Get<Combatant>().attack_pos2d = pos;
                break;
            }
        }
    }
}
