using Ormsand.Autogen;
using Zuq.Engine;

namespace ecs;

/// <summary>The trigger zone a spawn point belongs to; <see cref="none"/>: it spawns when the level loads.</summary>
public enum TriggerZoneId
{
    none = 0,
    z1 = 1,
    z2 = 2,
    z3 = 3,
    z4 = 4,
}

/// <summary>
/// A place in a level where the spawner makes an entity, or a unit of <see cref="party"/>, from the
/// prototype record <see cref="proto"/> when the level's world is built. A point that belongs to a
/// trigger zone is left waiting.
/// </summary>
public sealed class SpawnPoint : Behaviour
{
    /// <summary>The text id of a <see cref="ProtoEntity"/> or <see cref="ProtoUnit"/> record.</summary>
    public string proto = "";

    /// <summary>Kept with the level; nothing reads or writes it.</summary>
    public string last_proto = "";

    public TriggerZoneId trigger_zone;

    /// <summary>The party a spawned unit gets.</summary>
    public EnumParty party;
}

/// <summary>
/// A trigger volume of a level with its zone id: when another collider enters the volume of a trigger
/// collider on its object, it hands that collider to whoever listens on <see cref="OnTrigger"/>.
/// </summary>
public sealed class TriggerZone : Behaviour, ITriggerEnterHandler
{
    public TriggerZoneId id;

    /// <summary>
    /// Raised with the entering collider. Listeners may come and go while it is raised: the ones that
    /// were listening when it began are called.
    /// </summary>
    public event Action<Collider>? OnTrigger;

    void ITriggerEnterHandler.OnTriggerEnter(Collider other) => OnTrigger?.Invoke(other);

    private static readonly Color Yellow = new(1f, 0.92156863f, 0.015686275f, 1f);

    /// <summary>The colour a zone is drawn in: z1 blue, z2 green, z3 red, z4 yellow; any other id fails with "No color for " and its name.</summary>
    public static Color GetColor(TriggerZoneId id) => id switch
    {
        TriggerZoneId.z1 => new Color(0f, 0f, 1f, 1f),
        TriggerZoneId.z2 => new Color(0f, 1f, 0f, 1f),
        TriggerZoneId.z3 => new Color(1f, 0f, 0f, 1f),
        TriggerZoneId.z4 => Yellow,
        _ => throw new ArgumentException("No color for " + id),
    };
}
