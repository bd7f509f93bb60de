using System.Numerics;
using BenchmarkDotNet.Attributes;
using ecs;
using Ormsand.Autogen;
using Zuq.Engine;
using Zuq.Engine.Ecs;

namespace Zuq.Bench.UnitWorld;

/// <summary>
/// The world's request and contact systems over 200 units in two parties on a 20 x 10 grid, one unit apart:
/// a unit query that finds 12 units, 12 attackers of two targets choosing attack positions, and 10 areas
/// with at most 16 contacts each. Each operation re-arms its requests (drops their DoneTag and result) and
/// runs its system once. Goal: no bytes allocated per run once the scratch lists have grown.
/// Run: dotnet run -c Release --project bench/Zuq.Bench -- --filter '*UnitQueriesBench*' --job short
/// </summary>
[MemoryDiagnoser]
public class UnitQueriesBench
{
    private EngineHost _host = null!;
    private EcsWorld _world = null!;
    private SystemList _filter = null!, _positions = null!, _contacts = null!;
    private Entity _query;
    private readonly List<Entity> _attackRequests = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless(step: 0.02);
        _world = new EcsWorld();
        var units = new List<Entity>();
        for (int i = 0; i < 200; i++)
        {
            var e = UnitRig.GridUnit(_world, i, 20);
            var at = e.Get<TRS>().tfm!.Position;
            e.Get<Combatant>() = new Combatant { radius = 0.4f, attack_radius = 0.6f };
            e.Get<CollisionCircle>() = new CollisionCircle { pos = at, fwd = Vector3.UnitZ, radius = 0.4f, sector = 360f };
            units.Add(e);
        }
        _query = _world.NewEntity();
        for (int i = 0; i < 12; i++)
        {
            var r = _world.NewEntity();
            r.Get<FindAttackPosRequest>() = new FindAttackPosRequest { inflictor = units[40 + i * 2 + 1], target = units[i < 6 ? 0 : 18] };
            _attackRequests.Add(r);
        }
        for (int i = 0; i < 10; i++)
        {
            var a = _world.NewEntity();
            a.Get<CollisionFilter>().party = EnumParty.PLAYER;
            a.Get<CollisionCircle>() = new CollisionCircle { pos = new Vector3(i * 2, 0, 5), fwd = Vector3.UnitZ, radius = 1.2f, sector = 360f };
        }
        _filter = List(new FilterUnitsSystem());
        _positions = List(new CombatTargetPositionsSystem());
        _contacts = List(new CollisionSystem());

        int found = FilterUnits();
        if (found != 12) throw new InvalidOperationException($"expected 12 units found, got {found}");
        int claimed = AttackPositions();
        if (claimed != 12) throw new InvalidOperationException($"expected 12 attack positions, got {claimed}");
        int contacts = Contacts();
        if (contacts is 0 or > 160) throw new InvalidOperationException($"unexpected contact count {contacts}");
    }

    private SystemList List(IEcsSystem system) => UnitRig.Single(_world, system);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int FilterUnits()
    {
        if (_query.Has<DoneTag>()) _query.Del<DoneTag>();
        _query.Get<FilterUnitsRequest>() = new FilterUnitsRequest { party_type = EnumParty.PLAYER | EnumParty.FRIEND, target_pos = new Vector3(9.5f, 0, 4.5f), radius = 2.6f };
        _filter.Run();
        return _query.Get<FilterUnitsRequest>().found_units.Count;
    }

    [Benchmark]
    public int AttackPositions()
    {
        foreach (var r in _attackRequests)
        {
            if (r.Has<DoneTag>()) r.Del<DoneTag>();
            r.Get<FindAttackPosRequest>().attack_pos2d = null;
        }
        _positions.Run();
        int claimed = 0;
        foreach (var r in _attackRequests)
            if (r.Get<FindAttackPosRequest>().attack_pos_valid) claimed++;
        return claimed;
    }

    [Benchmark]
    public int Contacts()
    {
        _contacts.Run();
        int n = 0;
        foreach (var a in _world.GetFilter<Inc<CollisionFilter, CollisionCircle>>()) n += a.Get<CollisionFilter>().actual_contacts.Count;
        return n;
    }
}
