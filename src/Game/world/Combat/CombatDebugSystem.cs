using Zuq.Engine;
using Zuq.Engine.Ecs;

namespace ecs;

/// <summary>
/// A view of the combat state for development, in no system list (pass it as an extra system): each
/// claimed attack position as a green ring of the unit's radius with a green line from the unit to it,
/// and each live target as a yellow ring of its radius, for one frame. It changes nothing in the world.
/// </summary>
public sealed class CombatDebugSystem : IRunSystem
{
    private static readonly Color Claimed = new(0f, 1f, 0f, 1f);
    private static readonly Color Targeted = new(1f, 0.92156863f, 0.015686275f, 1f);

    private Filter<Inc<Combatant, TRS>, Exc<DisabledTag>> filter = null!;

    public void Run()
    {
        foreach (var unit in filter)
        {
            var combatant = unit.Get<Combatant>();
            if (combatant.attack_pos_valid)
            {
                var at = combatant.attack_pos;
                DebugDraw.DrawCircle(at, combatant.radius, Claimed, 0f);
                Debug.DrawLine(unit.Get<TRS>().pos, at, Claimed);
            }
            // A target without a place is not drawn; one that is no combatant is drawn as a point.
            if (TargetPoint.TryGet(combatant.target, out var targetAt))
            {
                float radius = combatant.target.Has<Combatant>() ? combatant.target.Get<Combatant>().radius : 0f;
                DebugDraw.DrawCircle(targetAt, radius, Targeted, 0f);
            }
        }
    }
}
