using System.Numerics;
using Ormsand.Autogen;
using Zuq.Engine.Ecs;

namespace ecs;

// Events: the per-frame list removes the one-frame ones at the end of each run. Fields keep the declared
// order; the script bindings reach them by position.

/// <summary>Start the ability <see cref="conf"/> on this entity.</summary>
public partial struct ApplyAbilityEvent
{
    public ConfAbility? conf;
}

/// <summary>Stop this entity's active ability.</summary>
public partial struct StopActiveAbilityEvent;

/// <summary>
/// Damage dealt to the entity that carries the event. <see cref="target"/> comes between the two for
/// the order the bindings see; nothing in the world reads it.
/// </summary>
public partial struct DamageEvent
{
    public Entity inflictor;
    public Entity target;
    public uint amount;
}

/// <summary>
/// One floating text: <see cref="text"/> shown <see cref="offset"/> above the world point
/// <see cref="worldPos"/>. The floating-text window does not read <see cref="type"/>.
/// </summary>
public partial struct FloatTextEvent
{
    public Vector3 worldPos;
    public float offset;
    public string text;
    public EnumFloatTextType type;
}

/// <summary>Spawn <see cref="amount"/> loot objects of the resource <see cref="prefab"/> at <see cref="spawn_pos"/>.</summary>
public partial struct LootSpawnEvent
{
    public string? prefab;
    public Vector3 spawn_pos;
    public int amount;
}

/// <summary>Jump the entity by <see cref="direction"/>, <see cref="power"/> high, over <see cref="ttl"/> seconds.</summary>
public partial struct PushEvent
{
    public Vector3 direction;
    public float power;
    public float ttl;
}

/// <summary>Joystick input for <see cref="InputJoystickSystem"/> (in no list), which destroys the event's entity once it has driven the units.</summary>
public partial struct InputJoystickEvent
{
    public Vector2 axis;
}

/// <summary>The unit spent stamina. Nothing removes it; filters keep none of its data.</summary>
[EcsIgnoreInFilter]
public partial struct StaminaChangeEvent;
