using System.Numerics;
using ecs;
using Ormsand.Zuq;
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Engine.Ecs;

namespace Zuq.WorldView;

/// <summary>
/// Fights for the units, whose sandbox scripts only live as long as their unit and swing the strike,
/// through the world's own requests: every second all units ask for their nearest enemies together, then
/// (in one run, so that the world spreads the attackers of a target around it) for attack positions
/// against them; each walks there through its movement input (slowing so as to stop on it), strikes
/// with its ability whenever the ability is ready and the target in reach, and falls at 0 hit points: it
/// stands still a moment and goes with its object (its entity script ends when it sees the unit gone).
/// The strikes' damage and the abilities are posted at the start of the next run (<see cref="PostHits"/>),
/// where a script's would be. Nothing here allocates once its tables have grown to the world's size.
/// </summary>
public sealed class SandboxDriver : IRunSystem
{
    public const float AskEvery = 1f;
    public const float FallTime = 0.8f;
    public const string Ability = "strike";

    private EcsWorld _world = null!;
    private Filter<Inc<Combatant, TRS, MovementInputComponent, Unit, Abilities>, Exc<DisabledTag>> _fighters = null!;
    private Filter<Inc<HeroUIView>> _panels = null!;

    /// <summary>The requests a unit has out, by the unit's entity index.</summary>
    private struct Slot
    {
        public Entity TargetAsk;
        public Entity PositionAsk;
    }

    private Slot[] _slots = new Slot[256];
    private readonly List<(Entity Attacker, Entity Target, uint Amount)> _hits = new(1024);
    private readonly List<HeroView> _orphans = new(64);
    private readonly HashSet<HeroView> _owned = new(1024, ReferenceEqualityComparer.Instance);

    public int Strikes { get; private set; }
    public int Fallen { get; private set; }
    public int Requests { get; private set; }

    private float _nextAsk;

    /// <summary>The strikes decided in the last run: each ability starts and its damage lands on the target.</summary>
    public void PostHits()
    {
        foreach (var (attacker, target, amount) in _hits)
        {
            if (attacker.IsAlive)
            {
                var abilities = attacker.Get<Abilities>();
                abilities.ApplyAbility(abilities.FindAbility(Ability));
            }
            if (!target.IsAlive) continue;
            ref var hit = ref target.Get<DamageEvent>();
            hit.inflictor = attacker;
            hit.amount += amount;
        }
        _hits.Clear();
    }

    public void Run()
    {
        float now = Time.Elapsed;
        float dt = Time.DeltaTime;
        bool ask = now >= _nextAsk;
        if (ask) _nextAsk = now + AskEvery;
        foreach (var e in _fighters)
        {
            ref var slot = ref SlotOf(e);
            ref var input = ref e.Get<MovementInputComponent>();
            input.axis = Vector2.Zero;
            if (e.Get<HP>().current == 0)
            {
                Fall(e, ref slot);
                continue;
            }
            Ask(e, ref slot, ask);
            var abilities = e.Get<Abilities>();
            var strike = abilities.Find(Ability);

            var c = e.Get<Combatant>();
            if (!c.target.IsAlive || !c.attack_pos_valid || c.target.Has<HP>() && c.target.Get<HP>().current == 0) continue;
            if (CombatUtils.IsInAttackRadius(e, c.target))
            {
                if (strike is not null && abilities.CanApplyAbility(strike.conf))
                {
                    _hits.Add((e, c.target, (uint)Rng.Range(3, 13)));
                    Strikes++;
                }
                continue;
            }
            var to = Ormsand.Zuq.Core.Extensions.FromXZ(c.attack_pos - e.Get<TRS>().pos);
            float dist = to.Length();
            float stride = e.Get<Unit>().proto!.move_speed * dt;
            if (dist > 1e-3f) input.axis = to / dist * MathF.Min(1f, stride > 0f ? dist / stride : 1f);
        }
        DropOrphanedPanels();
    }

    // Every second a unit asks for its nearest enemy; a found one becomes an ask for an attack position,
    // which the world claims on the unit's combatant. Each request goes once answered.
    private void Ask(Entity e, ref Slot slot, bool due)
    {
        if (slot.TargetAsk.IsAlive && slot.TargetAsk.Has<DoneTag>())
        {
            var found = slot.TargetAsk.Get<FindTargetRequest>().found_target;
            slot.TargetAsk.Destroy();
            slot.TargetAsk = default;
            if (found.IsAlive && !slot.PositionAsk.IsAlive)
            {
                slot.PositionAsk = _world.NewEntity();
                slot.PositionAsk.Get<FindAttackPosRequest>() = new FindAttackPosRequest { inflictor = e, target = found };
                Requests++;
            }
        }
        if (slot.PositionAsk.IsAlive && slot.PositionAsk.Has<DoneTag>())
        {
            slot.PositionAsk.Destroy();
            slot.PositionAsk = default;
        }
        if (!due || slot.TargetAsk.IsAlive || slot.PositionAsk.IsAlive) return;
        slot.TargetAsk = _world.NewEntity();
        slot.TargetAsk.Get<FindTargetRequest>() = new FindTargetRequest { inflictor = e, party = e.Get<Party>().type };
        Requests++;
    }

    // At 0 hit points a unit stands still as an obstacle and goes a moment later.
    private void Fall(Entity e, ref Slot slot)
    {
        if (e.Has<TTL>()) return;
        e.Get<TTL>().ttl = FallTime;
        e.Get<NavAgent>().SetActive(false);
        if (slot.TargetAsk.IsAlive) slot.TargetAsk.Destroy();
        if (slot.PositionAsk.IsAlive) slot.PositionAsk.Destroy();
        slot = default;
        Fallen++;
    }

    // A panel whose unit is gone goes too.
    private void DropOrphanedPanels()
    {
        if (!UI.IsInitialised || UI.GetOrCreate<HeroViewWindow>() is not { } window) return;
        if (window._views.Count == _panels.Count) return;
        _owned.Clear();
        foreach (var e in _panels) _owned.Add(e.Get<HeroUIView>().view!);
        foreach (var view in window._views)
            if (!_owned.Contains(view)) _orphans.Add(view);
        foreach (var view in _orphans)
        {
            window._views.Remove(view);
            SceneObject.Destroy(view.SceneObject);
        }
        _orphans.Clear();
    }

    private ref Slot SlotOf(Entity e)
    {
        if (e.Index >= _slots.Length) Array.Resize(ref _slots, Math.Max(e.Index + 1, _slots.Length * 2));
        return ref _slots[e.Index];
    }
}

/// <summary>Keeps each panel's health in step with the unit's hit points, which the damage takes.</summary>
public sealed class HealthFromHitPoints : IRunSystem
{
    private Filter<Inc<HP, Health>> _units = null!;

    public void Run()
    {
        foreach (var e in _units)
        {
            var hp = e.Get<HP>();
            e.Get<Health>() = new Health { current = hp.current, max = hp.max };
        }
    }
}

/// <summary>A unit's get-hit feedback: its body flashes white and fades back (see <see cref="BodyBlink"/>).</summary>
[Serializable]
public sealed class BlinkFeedback : Feedback
{
    public BodyBlink? Blink;

    public override void Play(FeedbackPlayer player) => Blink?.Flash();
}

/// <summary>Flashes a material white and fades it back to its own colour over <see cref="Time"/> seconds, without a tween per flash.</summary>
public sealed class BodyBlink : Behaviour
{
    public Material? Material;
    public Color Rest;
    public float Time = 0.3f;
    private float _left;

    public void Flash()
    {
        _left = Time;
        if (Material is { } m) m.Color = Color.White;
    }

    protected override void Update()
    {
        if (_left <= 0f || Material is not { } m) return;
        _left -= Zuq.Engine.Time.DeltaTime;
        m.Color = _left <= 0f ? Rest : Color.Lerp(Rest, Color.White, _left / Time);
    }
}
