using System.Numerics;
using Ormsand;
using Ormsand.Autogen;
using Zuq.Engine;
using Zuq.Engine.Navigation;
using Zuq.Engine.Ecs;

namespace ecs;

// A unit's data. Fields keep the declared order (the script bindings reach them by position); structs are
// partial so the systems that own more of their operations can add them in files of their own.

/// <summary>A unit: its prototype record, the capsule collider of its object, and where it is moving.</summary>
public partial struct Unit
{
    public ProtoUnit? proto;
    public CapsuleCollider? collider;
    /// <summary>The current move direction, written by the navigation-agent movement system.</summary>
    public Vector3 moveDir;

    public readonly bool isMoving => moveDir.LengthSquared() > 0f;

    /// <summary>The names of the unit's abilities in priority order: the prototype's own list.</summary>
    public readonly List<string> GetAbilitiesPriority() => proto!.abilities_priority;
}

/// <summary>
/// The party of an entity: a set of <see cref="EnumParty"/> bits. The groups are GOOD (PLAYER | FRIEND)
/// and BAD (EVIL | TRAP); a party with any BAD bit counts as BAD even when it also has GOOD bits, and a
/// party in neither group (NEUTRAL, NONE) has no enemies and no allies.
/// </summary>
public partial struct Party
{
    public EnumParty type;

    private const EnumParty Good = EnumParty.GROUP_GOOD;
    private const EnumParty Bad = EnumParty.GROUP_BAD;

    public static EnumParty GetEnemiesPartyGroup(EnumParty party) =>
        (party & Bad) != 0 ? Good : (party & Good) != 0 ? Bad : EnumParty.NONE;

    public static EnumParty GetAlliesPartyGroup(EnumParty party) =>
        (party & Bad) != 0 ? Bad : (party & Good) != 0 ? Good : EnumParty.NONE;

    public static bool IsEnemy(EnumParty src, EnumParty dst) => (dst & GetEnemiesPartyGroup(src)) != 0;

    public readonly bool IsEnemy(EnumParty dst) => IsEnemy(type, dst);

    public readonly bool IsEnemy(Party other) => IsEnemy(type, other.type);

    public static bool IsPartyGroupMember(EnumParty group_party, EnumParty party) => (group_party & party) != 0;

    public static bool IsMatch(EnumParty mask, EnumParty p) => (mask & p) != 0;

    /// <summary>The parties a query of <paramref name="unit_party"/> names: its allies, its enemies, or itself; 0 for any other query.</summary>
    public static EnumParty Resolve(EnumParty unit_party, EnumQueryParty query) => query switch
    {
        EnumQueryParty.QUERY_ALLIES => GetAlliesPartyGroup(unit_party),
        EnumQueryParty.QUERY_ENEMIES => GetEnemiesPartyGroup(unit_party),
        EnumQueryParty.QUERY_SELF => unit_party,
        _ => EnumParty.NONE,
    };

    public readonly EnumParty Resolve(EnumQueryParty query) => Resolve(type, query);
}

/// <summary>The entity that caused an effect, and its party.</summary>
public partial struct Inflictor
{
    public Entity entity;
    public EnumParty party;

    /// <summary><see cref="entity"/> := <paramref name="origin"/>, <see cref="party"/> := its party (a <see cref="Party"/> of NONE is added when it has none).</summary>
    public void AssignFrom(Entity origin)
    {
        entity = origin;
        party = origin.Get<Party>().type;
    }

    /// <summary>Gives <paramref name="dest"/> the inflictor <paramref name="origin"/> with the origin's party (added when missing).</summary>
    public static void AddTo(Entity origin, Entity dest) => AddTo(origin, origin.Get<Party>(), dest);

    /// <summary>Gives <paramref name="dest"/> the inflictor <paramref name="origin"/> of <paramref name="party"/>.</summary>
    public static void AddTo(Entity origin, Party party, Entity dest) =>
        dest.Get<Inflictor>() = new Inflictor { entity = origin, party = party.type };

    /// <summary>Gives <paramref name="dest"/> a copy of <paramref name="src"/>.</summary>
    public static void AddTo(Inflictor src, Entity dest) => dest.Get<Inflictor>() = src;
}

/// <summary>Hit points.</summary>
public partial struct HP
{
    public uint max;
    public uint current;

    public readonly float normalized => Points.Normalized(current, max);

    /// <summary><see cref="current"/> := current + <paramref name="delta"/>, clamped to 0 .. <see cref="max"/>.</summary>
    public void Add(int delta) => current = Points.Add(current, max, delta);
}

/// <summary>Hit points for the health bar: note the order, the reverse of <see cref="HP"/>.</summary>
public partial struct Health
{
    public uint current;
    public uint max;

    public readonly float Normalize() => Points.Normalized(current, max);

    public readonly bool IsAlive() => current != 0;
}

/// <summary>Stamina points.</summary>
public partial struct Stamina
{
    public uint max;
    public uint current;

    public readonly float normalized => Points.Normalized(current, max);

    /// <summary><see cref="current"/> := current + <paramref name="delta"/>, clamped to 0 .. <see cref="max"/>.</summary>
    public void Add(int delta) => current = Points.Add(current, max, delta);
}

/// <summary>The arithmetic that <see cref="HP"/>, <see cref="Health"/> and <see cref="Stamina"/> share.</summary>
internal static class Points
{
    /// <summary>current / max in floats: 0/0 is not a number, a positive current over 0 is infinity.</summary>
    public static float Normalized(uint current, uint max) => (float)current / max;

    /// <summary>The sum in 64 bits, so a current above 2^31 cannot wrap, clamped to 0 .. max.</summary>
    public static uint Add(uint current, uint max, int delta) => (uint)Math.Clamp((long)current + delta, 0L, max);
}

/// <summary>Stamina restored over time.</summary>
public partial struct StaminaRestore
{
    /// <summary>Stamina points restored per second.</summary>
    public float per_sec;
    /// <summary>The restored fraction not yet added.</summary>
    public float tmp_accum;
}

/// <summary>A unit's states and the state it is in.</summary>
public partial struct State
{
    /// <summary>The current state's name.</summary>
    public string? name;
    /// <summary>The script to start at the next state-system run; none: nothing scheduled.</summary>
    public ConfDROSK? schedule_script;
    /// <summary>The unit's states.</summary>
    public List<ConfState>? available;
    /// <summary>The entity running the current state's script.</summary>
    public Entity current_script_entity;
}

/// <summary>A unit's abilities.</summary>
public partial struct Abilities
{
    public const int ABIL_OK = 0;
    public const int ABIL_TOGGLE = 1;
    public const int ABIL_BUSY = 2;
    public const int ABIL_NO_STAMINA = 3;
    public const int ABIL_COOLDOWN = 4;

    public HList<Ability> items;
    /// <summary>The owner entity.</summary>
    public Entity entity;
}

/// <summary>One ability of a unit, shared by reference from <see cref="Abilities.items"/>.</summary>
public partial class Ability
{
    public ConfAbility? conf;
    /// <summary>The entity running the ability's script.</summary>
    public Entity current_script_entity;
    public EnumAbilityState state;
    /// <summary>The game time in seconds at which the cooldown ends.</summary>
    public float cooldown_end_stamp;
}

/// <summary>A unit that fights: its body and attack radii, its target and the attack position it claimed.</summary>
public partial struct Combatant
{
    public float radius;
    public float attack_radius;
    public Entity target;
    /// <summary>The claimed attack position on the ground plane (x, z); none when unclaimed.</summary>
    public Vector2? attack_pos2d;
}

/// <summary>What a unit drops.</summary>
public partial struct Lootable
{
    public List<ItemAmount>? reward;
}

/// <summary>The fraction of incoming damage removed.</summary>
public partial struct DamageReduction
{
    public float value;
}

/// <summary>How fast a unit turns to aim, in degrees per second.</summary>
public partial struct UnitAimComponent
{
    public float aimSpeed;
}

/// <summary>A unit's planar movement input.</summary>
public partial struct MovementInputComponent
{
    public Vector2 axis;
}

/// <summary>The navigation-mesh agent of a unit's object and the navigation obstacle of the same object.</summary>
public partial struct NavAgent
{
    public NavMeshAgent? agent;
    public NavMeshObstacle? obstacle;
}

/// <summary>Seconds left before the entity is destroyed.</summary>
public partial struct TTL
{
    public float ttl;
}
