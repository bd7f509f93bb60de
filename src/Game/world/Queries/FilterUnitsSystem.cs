using System.Numerics;
using Ormsand.Autogen;
using Zuq.Engine.Ecs;

namespace ecs;

/// <summary>
/// Answers the scripts' unit queries: for each pending <see cref="FilterUnitsRequest"/>, the units of the
/// asked parties near its point, then <see cref="DoneTag"/> on the request. First in the per-frame list, so
/// a query made during a run is answered at the start of the next.
/// </summary>
public sealed class FilterUnitsSystem : IRunSystem
{
    private Filter<Inc<FilterUnitsRequest>, Exc<DoneTag>> reqs = null!;
    private Filter<Inc<TRS, Party>, Exc<DisabledTag>> parties = null!;

    public void Run()
    {
        // DoneTag takes the request out of reqs only when the loop ends, so every pending request is served once.
        foreach (var entReq in reqs)
        {
            FindUnits(parties, ref entReq.Get<FilterUnitsRequest>());
            entReq.Get<DoneTag>();
        }
    }

    /// <summary>
    /// Appends to <see cref="FilterUnitsRequest.found_units"/>, in the filter's order, every unit that is of
    /// the asked parties, or whose enemies the mask does not name (so NEUTRAL units and a mask of 0 pass),
    /// and that stands strictly nearer than <see cref="FilterUnitsRequest.radius"/> to the point, in three dimensions.
    /// </summary>
    public static void FindUnits(Filter<Inc<TRS, Party>, Exc<DisabledTag>> parties, ref FilterUnitsRequest request)
    {
        EnumParty mask = request.party_type;
        foreach (var unit in parties)
        {
            EnumParty type = unit.Get<Party>().type;
            if ((type & mask) == 0 && (mask & Party.GetEnemiesPartyGroup(type)) != 0) continue;
            if (Vector3.Distance(unit.Get<TRS>().pos, request.target_pos) < request.radius)
                request.found_units.Add(unit);
        }
    }

    /// <summary><see cref="FindUnits(Filter{Inc{TRS, Party}, Exc{DisabledTag}}, ref FilterUnitsRequest)"/> over the world's units that are not disabled.</summary>
    public static void FindUnits(EcsWorld world, ref FilterUnitsRequest request) =>
        FindUnits(world.GetFilter<Inc<TRS, Party>, Exc<DisabledTag>>(), ref request);

    /// <summary>
    /// A new request for the player: every PLAYER unit of the world that is not disabled, at any distance.
    /// No <see cref="DoneTag"/> is involved; the caller holds the request.
    /// </summary>
    public static void FindPlayer(EcsWorld world, out FilterUnitsRequest request)
    {
        request = new FilterUnitsRequest
        {
            party_type = EnumParty.PLAYER,
            radius = float.MaxValue,
            target_pos = Vector3.Zero,
        };
        foreach (var unit in world.GetFilter<Inc<TRS, Party>, Exc<DisabledTag>>())
            if (Party.IsMatch(unit.Get<Party>().type, request.party_type))
                request.found_units.Add(unit);
    }
}
