using System.Globalization;
using System.Numerics;
using Zuq.Engine;
using Zuq.Engine.Ecs;
using CoreExtensions = Ormsand.Zuq.Core.Extensions;

namespace ecs;

/// <summary>
/// A step of the damage pipeline over every <see cref="DamageEvent"/> of the run. The entity that
/// carries the event is the one that was hit; each step sees the event as the steps before left it.
/// </summary>
public abstract class BaseDamageEventSystem : IRunSystem
{
    private Filter<Inc<DamageEvent>> _filter = null!;

    /// <summary>Hands each event, by reference, with the entity that carries it, to <see cref="Run(ref DamageEvent, Entity)"/>.</summary>
    public void Run()
    {
        var events = _filter.World.GetPool<DamageEvent>();
        foreach (var target in _filter) Run(ref events.Get(target), target);
    }

    /// <summary>This step's work on one event; changes to <paramref name="evt"/> stay in it.</summary>
    public abstract void Run(ref DamageEvent evt, Entity target);
}

/// <summary>Takes the target's <see cref="DamageReduction"/> off the amount before anything else sees it.</summary>
public sealed class DamageReductionSystem : BaseDamageEventSystem
{
    public override void Run(ref DamageEvent evt, Entity target)
    {
        if (target.Has<DamageReduction>()) evt.amount = Reduce(evt.amount, target.Get<DamageReduction>().value);
    }

    /// <summary>
    /// (1 - <paramref name="reduction"/>) * <paramref name="amount"/> in single precision, cut toward zero:
    /// a reduction above 1 or a result that is not a number gives 0, a negative reduction raises the
    /// damage (up to the largest amount).
    /// </summary>
    public static uint Reduce(uint amount, float reduction)
    {
        float reduced = (1f - reduction) * amount;
        if (!(reduced > 0f)) return 0;
        return reduced >= 4294967296f ? uint.MaxValue : (uint)reduced;
    }
}

/// <summary>Takes the amount off the target's hit points, never below 0.</summary>
public sealed class ApplyDamageSystem : BaseDamageEventSystem
{
    public override void Run(ref DamageEvent evt, Entity target)
    {
        if (!target.Has<HP>()) return;
        ref var hp = ref target.Get<HP>();
        hp.current -= Math.Min(hp.current, evt.amount);
    }
}

/// <summary>Posts the amount as a floating number over a hit unit, on an entity of its own.</summary>
public sealed class FloatingTextDamageSystem : BaseDamageEventSystem
{
    private EcsWorld world = null!;

    // Turns a point of the unit circle (x, y, 0) onto the ground plane.
    private static readonly Quaternion Flat = CoreExtensions.ToLook(Vectors.Up);

    public override void Run(ref DamageEvent evt, Entity target)
    {
        if (!target.Has<TRS>() || !target.Has<Unit>()) return;
        var spread = Rng.InsideUnitCircle;
        var text = world.NewEntity();
        text.Get<FloatTextEvent>() = new FloatTextEvent
        {
            worldPos = target.Get<TRS>().pos + 0.1f * Vector3.Transform(new Vector3(spread, 0f), Flat),
            // A unit a script made bare has no prototype: its number starts at its feet.
            offset = target.Get<Unit>().proto?.height ?? 0f,
            text = DamageTexts.Of(evt.amount),
            type = Ormsand.Autogen.EnumFloatTextType.DAMAGE,
        };
    }
}

/// <summary>
/// The decimal texts of damage amounts: each amount below <see cref="Cached"/> is written once and kept, so
/// a fight's numbers make no new strings frame after frame; larger ones are written each time.
/// </summary>
public static class DamageTexts
{
    public const int Cached = 4096;

    private static readonly string?[] s_texts = new string?[Cached];

    public static string Of(uint amount) =>
        amount < Cached ? s_texts[amount] ??= amount.ToString(CultureInfo.InvariantCulture) : amount.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// Answers the scripts waiting for damage on an entity: each request whose waiter carries a
/// <see cref="DamageEvent"/> this run adds it up and is marked done. A done request goes on adding the
/// hits of later runs until its script ends it.
/// </summary>
public sealed class DamageWaitSystem : IRunSystem
{
    private Filter<Inc<DamageWaitRequest>> reqs = null!;
    private Filter<Inc<DamageEvent>> hits = null!;

    public void Run()
    {
        if (hits.Count == 0) return;
        var events = hits.World.GetPool<DamageEvent>();
        foreach (var req in reqs)
        {
            ref var wait = ref req.Get<DamageWaitRequest>();
            foreach (var hit in hits)
            {
                // Index and generation only: the waiter's world is not looked at.
                if (hit != wait.waiter) continue;
                ref var evt = ref events.Get(hit);
                wait.result_inflictor = evt.inflictor;
                unchecked { wait.result_amount += evt.amount; }
                req.Get<DoneTag>();
            }
        }
    }
}

/// <summary>Destroys every entity that carries a <see cref="DamageEvent"/>, with all its components; no list holds it.</summary>
public sealed class DamageCleanupSystem : IRunSystem
{
    private Filter<Inc<DamageEvent>> _filter = null!;

    public void Run()
    {
        foreach (var e in _filter) e.Destroy();
    }
}
