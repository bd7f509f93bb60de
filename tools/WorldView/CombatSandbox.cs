using System.Globalization;
using System.Numerics;
using ecs;
using Ormsand.Autogen;
using Zuq.Engine;
using Zuq.Engine.Ecs;

/// <summary>
/// Combat targeting in the sandbox: the boxes fight in two parties. Every second each box asks for its
/// nearest enemy, then for an attack position against it, as the scripts' combat natives do; the units
/// walk to the position they claimed (see UnitSandbox). <see cref="CombatDebugSystem"/> runs as an extra system, so the claims
/// show as green rings with a line from their box and the targets as yellow rings.
/// </summary>
internal sealed class CombatSandbox : Behaviour
{
    private const float AskEvery = 1f;

    private readonly List<Entity> _fighters = new();
    private readonly List<Entity> _targetRequests = new();
    private readonly List<Entity> _positionRequests = new();
    private float _untilAsk;
    private int _targets;
    private int _claims;

    public EcsWorld? World;
    public ScreenText? Overlay;

    /// <summary>The systems the sandbox adds to the per-frame list.</summary>
    public static IEcsSystem[] ExtraSystems() => [new CombatDebugSystem()];

    /// <summary>Makes <paramref name="box"/> a fighter of the PLAYER party or of the EVIL one.</summary>
    public void Enlist(Entity box, bool player)
    {
        box.Get<Party>().type = player ? EnumParty.PLAYER : EnumParty.EVIL;
        ref var c = ref box.Get<Combatant>();
        // A body a little wider than the cube, so that its rings show around it.
        c.radius = 0.8f;
        c.attack_radius = 0.6f;
        box.Get<CollisionCircle>() = new CollisionCircle { radius = c.radius, sector = 360f, fwd = Vectors.Forward };
        box.Get<CollisionAreaSyncPosWithTRSTag>();
        // Each box is also an area that lists the units of its own party it touches.
        box.Get<CollisionFilter>().party = box.Get<Party>().type;
        _fighters.Add(box);
    }

    protected override void Update()
    {
        _fighters.RemoveAll(e => !e.IsAlive);
        AnswerTargets();
        AnswerPositions();
        Count();
        _untilAsk -= Time.DeltaTime;
        if (_untilAsk <= 0f && World is { IsDestroyed: false } world)
        {
            _untilAsk = AskEvery;
            foreach (var box in _fighters)
            {
                var ask = world.NewEntity();
                ask.Get<FindTargetRequest>() = new FindTargetRequest { inflictor = box, party = box.Get<Party>().type };
                _targetRequests.Add(ask);
            }
        }
        if (Overlay is not null)
            Overlay.Text = string.Create(CultureInfo.InvariantCulture,
                $"fighters {_fighters.Count}   targets {_targets}   claims {_claims}   contacts {Contacts()}");
    }

    // A found target becomes an attack-position request, as a script would follow up.
    private void AnswerTargets()
    {
        for (int i = _targetRequests.Count - 1; i >= 0; i--)
        {
            var ask = _targetRequests[i];
            if (!ask.IsAlive || !ask.Has<DoneTag>()) continue;
            var req = ask.Get<FindTargetRequest>();
            Integration.DestroyEntity(ask);
            _targetRequests.RemoveAt(i);
            if (!req.inflictor.IsAlive || req.found_target.IsNull) continue;
            var pos = ask.World!.NewEntity();
            pos.Get<FindAttackPosRequest>() = new FindAttackPosRequest { inflictor = req.inflictor, target = req.found_target };
            _positionRequests.Add(pos);
        }
    }

    private void AnswerPositions()
    {
        for (int i = _positionRequests.Count - 1; i >= 0; i--)
        {
            var ask = _positionRequests[i];
            if (ask.IsAlive && !ask.Has<DoneTag>()) continue;
            if (ask.IsAlive) Integration.DestroyEntity(ask);
            _positionRequests.RemoveAt(i);
        }
    }

    // The walking itself is the units' (see UnitSandbox): here only what the overlay counts.
    private void Count()
    {
        _claims = 0;
        _targets = 0;
        foreach (var box in _fighters)
        {
            var c = box.Get<Combatant>();
            if (c.target.IsAlive) _targets++;
            if (c.attack_pos_valid) _claims++;
        }
    }

    private int Contacts()
    {
        int n = 0;
        foreach (var box in _fighters) n += box.Get<CollisionFilter>().actual_contacts.Count;
        return n;
    }
}
