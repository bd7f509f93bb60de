using System.Globalization;
using System.Numerics;
using ecs;
using Ormsand.Autogen;
using Ormsand.Zuq;
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Engine.Ecs;
using Zuq.Engine.Navigation;
using Zuq.Engine.Tweens;

/// <summary>
/// The boxes as units: each gets a navigation agent and obstacle on its object, hit points (the EVIL ones
/// a damage reduction), a hero panel with its health bar, and a get-hit blink. <see cref="AttackDriver"/>
/// stands in for the units' scripts: it walks each unit to the attack position it claimed through its
/// movement input and hits its target while in reach; the world's own systems do the rest (walking,
/// aiming, damage, floating numbers, blinks, bars).
/// </summary>
internal static class UnitSandbox
{
    public static readonly ProtoUnit Proto = new() { move_speed = 1.6f, rotation_speed = 360f, radius = 0.5f, height = 1.1f, hp = 40 };

    /// <summary>The tool's systems after the per-frame list's: the driver, then the hero panels' systems over health kept in step with the hit points.</summary>
    public static IEcsSystem[] ExtraSystems(AttackDriver driver) =>
        [driver, new HealthFromHitPoints(), new HeroUIViewPositionSystem(), new HealthBarUpdateSystem(), new StaminaBarUpdateSystem()];

    /// <summary>Makes the box <paramref name="box"/>, drawn by <paramref name="body"/>, a unit of the sandbox.</summary>
    public static void Equip(Entity box, MeshRenderer body)
    {
        var o = box.Get<TRS>().tfm!.SceneObject;
        o.AddComponent<NavMeshAgent>();
        o.AddComponent<NavMeshObstacle>();
        box.Get<Unit>().proto = Proto;
        ref var nav = ref box.Get<NavAgent>();
        nav.Init(o.Transform, Proto);
        nav.SetActive(true);
        box.Get<MovementInputComponent>();
        box.Get<NavAgentMovementComponent>();
        box.Get<UnitAimComponent>().aimSpeed = 300f;
        box.Get<HP>() = new HP { max = Proto.hp, current = Proto.hp };
        box.Get<Health>() = new Health { current = Proto.hp, max = Proto.hp };
        if (box.Get<Party>().type == EnumParty.EVIL) box.Get<DamageReduction>().value = 0.25f;

        var view = UI.GetOrCreate<HeroViewWindow>()!.CreateView(HudTemplates.HeroViewPath);
        view.Init();
        view.Transform.LocalScale = new Vector3(0.6f); // the sandbox's shot is wide: smaller panels keep clear of each other
        view.HealthBar!.SetColor(box.Get<Party>().type);
        box.Get<HeroUIView>() = new HeroUIView { view = view, worldOffset = new Vector3(0, 1.05f, 0) };

        var player = o.AddComponent<FeedbackPlayer>();
        player.Feedbacks.Add(new BlinkFeedback { Material = body.Material, Rest = body.Material!.Color });
        var feedbacks = o.AddComponent<UnitFeedbacksManager>();
        feedbacks._getHitFeedbacks = player;
        box.Get<UnitFeedbacks>().Manager = feedbacks;
    }
}

/// <summary>Flashes a material white and fades it back.</summary>
[Serializable]
internal sealed class BlinkFeedback : Feedback
{
    public Material? Material;
    public Color Rest;

    public override void Play(FeedbackPlayer player)
    {
        if (Material is not { } m) return;
        Tweening.Kill(m);
        m.Color = Color.White;
        m.DoColor(Rest, 0.3f);
    }
}

/// <summary>
/// The units' scripts, in short: walk to the claimed attack position (slowing so as to stop on it), hit
/// the target every <see cref="HitEvery"/> seconds while in reach, fall at 0 hit points. A hit is posted
/// at the start of the next run (<see cref="PostHits"/>), where a script's would be.
/// </summary>
internal sealed class AttackDriver : IRunSystem
{
    private const float HitEvery = 0.7f;
    private const float FallTime = 0.8f;

    private Filter<Inc<Combatant, TRS, MovementInputComponent, Unit>, Exc<DisabledTag>> _units = null!;
    private Filter<Inc<HeroUIView>> _panels = null!;
    private readonly Dictionary<int, float> _nextHit = new();
    private readonly List<(Entity Target, Entity Inflictor, uint Amount)> _hits = new();
    private readonly List<HeroView> _orphans = new();
    private int _posted, _fallen;

    public ScreenText? Overlay;

    /// <summary>Puts the hits decided in the last run on their targets.</summary>
    public void PostHits()
    {
        foreach (var (target, inflictor, amount) in _hits)
        {
            if (!target.IsAlive) continue;
            ref var hit = ref target.Get<DamageEvent>();
            hit.inflictor = inflictor;
            hit.amount += amount;
            _posted++;
        }
        _hits.Clear();
    }

    public void Run()
    {
        float now = Time.Elapsed;
        float dt = Time.DeltaTime;
        foreach (var e in _units)
        {
            ref var input = ref e.Get<MovementInputComponent>();
            input.axis = Vector2.Zero;
            if (e.Get<HP>().current == 0)
            {
                Fall(e);
                continue;
            }
            var c = e.Get<Combatant>();
            if (!c.target.IsAlive || !c.attack_pos_valid || c.target.Has<HP>() && c.target.Get<HP>().current == 0) continue;
            if (CombatUtils.IsInAttackRadius(e, c.target))
            {
                if (now >= _nextHit.GetValueOrDefault(e.Index))
                {
                    _nextHit[e.Index] = now + HitEvery;
                    _hits.Add((c.target, e, (uint)Rng.Range(3, 13)));
                }
                continue;
            }
            var to = Ormsand.Zuq.Core.Extensions.FromXZ(c.attack_pos - e.Get<TRS>().pos);
            float dist = to.Length();
            float stride = e.Get<Unit>().proto!.move_speed * dt;
            if (dist > 1e-3f) input.axis = to / dist * MathF.Min(1f, stride > 0f ? dist / stride : 1f);
        }
        DropOrphanedPanels();
        if (Overlay is not null)
            Overlay.Text = string.Create(CultureInfo.InvariantCulture, $"hits {_posted}   fallen {_fallen}");
    }

    // At 0 hit points a unit stands still as an obstacle and goes a moment later.
    private void Fall(Entity e)
    {
        if (e.Has<TTL>()) return;
        e.Get<TTL>().ttl = FallTime;
        e.Get<NavAgent>().SetActive(false);
        _fallen++;
    }

    // A panel whose unit is gone goes too.
    private void DropOrphanedPanels()
    {
        var window = UI.GetOrCreate<HeroViewWindow>()!;
        foreach (var view in window._views)
        {
            bool owned = false;
            foreach (var e in _panels)
                if (ReferenceEquals(e.Get<HeroUIView>().view, view)) owned = true;
            if (!owned) _orphans.Add(view);
        }
        foreach (var view in _orphans)
        {
            window._views.Remove(view);
            SceneObject.Destroy(view.SceneObject);
        }
        _orphans.Clear();
    }
}

/// <summary>Keeps each panel's health in step with the unit's hit points, which the damage takes.</summary>
internal sealed class HealthFromHitPoints : IRunSystem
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
