using System.Numerics;
using Zuq.Engine;
using Zuq.Engine.Ecs;

namespace ecs;

/// <summary>
/// Reach and attack positions on the ground plane. Every point here is a ground point (x, z) of the world;
/// circles touch when their centres are no farther apart than the sum of their radii.
/// </summary>
public static class CombatUtils
{
    /// <summary>How many times <see cref="FindAttackPosWidthDir"/> steps aside before it gives up.</summary>
    private const int MaxSteps = 5;

    /// <summary>The gap kept between neighbouring claims when stepping aside.</summary>
    private const float StepGap = 0.05f;

    /// <summary><see cref="IsInAttackRadius(Entity, float, Entity)"/> with the inflictor's own reach.</summary>
    public static bool IsInAttackRadius(Entity inflictor, Entity target)
    {
        if (!inflictor.IsAlive || !target.IsAlive) return false;
        return IsInAttackRadius(inflictor, inflictor.Get<Combatant>().attack_radius, target);
    }

    /// <summary>
    /// Whether the circle of <paramref name="infl_attack_radius"/> around the inflictor touches the target's
    /// body; false unless both are alive. A missing <see cref="Combatant"/> is added with zero radii.
    /// </summary>
    public static bool IsInAttackRadius(Entity inflictor, float infl_attack_radius, Entity target)
    {
        if (!inflictor.IsAlive || !target.IsAlive) return false;
        Vector2 a = inflictor.Get<TRS>().pos2d;
        Vector2 t = target.Get<TRS>().pos2d;
        return Collision.TestCircles(a, infl_attack_radius, t, target.Get<Combatant>().radius);
    }

    /// <summary>
    /// Where the attacker at <paramref name="a_pos"/> would attack from without anyone in the way: where it
    /// stands when it already reaches the target, else the point on the way from the target to it at reach
    /// plus the target's radius (the target's own position when the two coincide).
    /// </summary>
    public static Vector2 GetDirectAttackPos(Vector2 a_pos, float a_attack_radius, Vector2 t_pos, float t_radius)
    {
        if (Collision.TestCircles(a_pos, a_attack_radius, t_pos, t_radius)) return a_pos;
        return t_pos + (a_pos - t_pos).NormalizedOrZero() * (a_attack_radius + t_radius);
    }

    /// <summary>
    /// A free attack position for <paramref name="a"/> against <paramref name="t"/>, walking around the claims
    /// of <paramref name="all"/> both ways; with both ways free, the one nearer to the attacker (on a tie, the
    /// one found turning by -1). False when neither way finds a free place.
    /// </summary>
    public static bool FindAttackPos(List<Entity> all, Entity a, float a_attack_radius, Entity t, float t_radius, out Vector2 result)
    {
        result = Vector2.Zero;
        Vector2 a_pos = a.Get<TRS>().pos2d;
        Vector2 t_pos = t.Get<TRS>().pos2d;
        bool plus = FindAttackPosWidthDir(all, a, a_pos, a_attack_radius, t, t_pos, t_radius, 1f, out var plusPos);
        bool minus = FindAttackPosWidthDir(all, a, a_pos, a_attack_radius, t, t_pos, t_radius, -1f, out var minusPos);
        if (plus && minus)
            result = Vector2.DistanceSquared(plusPos, a_pos) < Vector2.DistanceSquared(minusPos, a_pos) ? plusPos : minusPos;
        else if (plus)
            result = plusPos;
        else if (minus)
            result = minusPos;
        return plus || minus;
    }

    /// <summary>
    /// Starts at the direct attack position and, while a claim of <paramref name="all"/> is in the way, steps
    /// around the target past it, turning by <paramref name="dir"/> (+1 or -1); true with the first free
    /// place, false after the fifth step.
    /// </summary>
    public static bool FindAttackPosWidthDir(List<Entity> all, Entity a, Vector2 a_pos, float a_attack_radius,
        Entity t, Vector2 t_pos, float t_radius, float dir, out Vector2 result)
    {
        result = GetDirectAttackPos(a_pos, a_attack_radius, t_pos, t_radius);
        for (int step = 0; step < MaxSteps; step++)
        {
            var c = FindConflictingAttacker(all, a, result, t, out var conflict_pos);
            if (!c.IsAlive) return true;
            result = GetNearestAttackPosition(a_attack_radius, conflict_pos, c.Get<Combatant>().radius, t_pos, t_radius, dir, 0f);
        }
        return false;
    }

    /// <summary>
    /// The first attacker of <paramref name="all"/> (other than <paramref name="self"/> and
    /// <paramref name="target"/>) with a live target and a claim that the body of <paramref name="self"/>
    /// at <paramref name="attack_pos"/> would touch, or the null entity. Claims count whatever their target;
    /// an entity without a <see cref="Combatant"/> has no claim (and is not given one).
    /// </summary>
    public static Entity FindConflictingAttacker(List<Entity> all, Entity self, Vector2 attack_pos, Entity target, out Vector2 conflict_pos)
    {
        conflict_pos = Vector2.Zero;
        float r = self.Get<Combatant>().radius;
        foreach (var e in all)
        {
            if (e == self || e == target || !e.Has<Combatant>()) continue;
            ref readonly var other = ref e.Get<Combatant>();
            if (!other.target.IsAlive || other.attack_pos2d is not { } claimed) continue;
            conflict_pos = claimed;
            if (Collision.TestCircles(attack_pos, r, conflict_pos, other.radius)) return e;
        }
        return Entity.Null;
    }

    /// <summary>
    /// The place at reach plus the target's radius (and a small gap) from the target that keeps the
    /// attacker's reach away from the conflicting claim, turned from that claim about the target by the
    /// law of cosines, in the direction <paramref name="dir"/>. <paramref name="angle_tweak"/> (radians)
    /// widens the turn. The target's own position when the claim sits on the target.
    /// </summary>
    public static Vector2 GetNearestAttackPosition(float self_attack_radius, Vector2 conflict_pos, float conflict_radius,
        Vector2 target_pos, float target_radius, float dir, float angle_tweak)
    {
        float b = self_attack_radius + target_radius + StepGap;
        float c = conflict_radius + target_radius + StepGap;
        float s = self_attack_radius + conflict_radius + StepGap;
        // Rounding can carry the cosine past ±1, where neither its arc nor the sine below is a number.
        float cos = Math.Clamp((b * b + c * c - s * s) / (2f * b * c), -1f, 1f);
        if (angle_tweak != 0f) cos = MathF.Cos(MathF.Acos(cos) + angle_tweak);
        float sin = MathF.Sqrt(1f - cos * cos);
        Vector2 v = conflict_pos - target_pos;
        var turned = new Vector2(v.X * cos - v.Y * sin * dir, v.Y * cos + v.X * sin * dir);
        float len = turned.Length();
        return len > 1e-5f ? target_pos + b * (turned / len) : target_pos;
    }
}
