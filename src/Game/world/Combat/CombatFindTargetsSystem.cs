using System.Numerics;
using Zuq.Engine.Ecs;

namespace ecs;

/// <summary>
/// Answers each pending <see cref="FindTargetRequest"/> with the nearest combatant that counts the asker's
/// party as an enemy (the earliest in the filter among equally near ones), or the null entity, and marks it done.
/// </summary>
public sealed class CombatFindTargetsSystem : IRunSystem
{
    private Filter<Inc<FindTargetRequest>, Exc<DoneTag>> reqs = null!;
    private Filter<Inc<Combatant, TRS, Party>, Exc<DisabledTag>> combats = null!;

    public void Run()
    {
        foreach (var entReq in reqs)
        {
            ref var req = ref entReq.Get<FindTargetRequest>();
            req.found_target = FindNearestEnemy(req.inflictor, req.party);
            entReq.Get<DoneTag>();
        }
    }

    // An inflictor without a transform has no place to measure from: it finds nothing (and gains no TRS).
    private Entity FindNearestEnemy(Entity inflictor, Ormsand.Autogen.EnumParty party)
    {
        if (!inflictor.IsAlive || !inflictor.Has<TRS>()) return Entity.Null;
        Vector3 p = inflictor.Get<TRS>().pos;
        Entity found = Entity.Null;
        float best = float.PositiveInfinity;
        bool any = false;
        foreach (var candidate in combats)
        {
            if (!candidate.Get<Party>().IsEnemy(party)) continue;
            float d = Vector3.DistanceSquared(candidate.Get<TRS>().pos, p);
            if (!any || d < best)
            {
                found = candidate;
                best = d;
                any = true;
            }
        }
        return found;
    }
}
