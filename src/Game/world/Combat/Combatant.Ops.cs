using System.Numerics;
using Zuq.Engine.Ecs;

namespace ecs;

public partial struct Combatant
{
    /// <summary>The unit has claimed an attack position.</summary>
    public readonly bool attack_pos_valid => attack_pos2d.HasValue;

    /// <summary>The claimed attack position as the world point (x, 0, z); reading it without a claim fails.</summary>
    public readonly Vector3 attack_pos => AttackPos.OnGround(attack_pos2d, "The unit has claimed no attack position");

    public readonly Entity GetTarget() => target;
}

public partial struct FindAttackPosRequest
{
    /// <summary>A position was found.</summary>
    public readonly bool attack_pos_valid => attack_pos2d.HasValue;

    /// <summary>The position found as the world point (x, 0, z); reading it when none was found fails.</summary>
    public readonly Vector3 attack_pos => AttackPos.OnGround(attack_pos2d, "The request holds no attack position");
}

internal static class AttackPos
{
    public static Vector3 OnGround(Vector2? pos2d, string missing) =>
        pos2d is { } p ? new Vector3(p.X, 0f, p.Y) : throw new InvalidOperationException(missing);
}
