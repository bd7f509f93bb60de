using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Zuq.Engine.Ecs;

/// <summary>
/// A handle to one entity of an <see cref="EcsWorld"/>: the slot index, the slot's generation when the
/// handle was made, and the world. The null entity is (0, 0, no world); a live entity never has
/// generation 0, so no live handle equals it.
/// <para>
/// Two equalities: <c>==</c> and <c>!=</c> compare index and generation only (the world is not looked
/// at); <see cref="Equals(Entity)"/> and the hash also compare the world, so lists and sets of handles
/// (<c>Contains</c>, dictionaries) tell apart equal numbers of two worlds, without boxing.
/// </para>
/// </summary>
[DebuggerDisplay("{ToString(),nq}")]
public readonly struct Entity : IEquatable<Entity>
{
    public readonly int Index;
    public readonly ushort Gen;
    public readonly EcsWorld? World;

    public Entity(int index, ushort gen, EcsWorld? world)
    {
        Index = index;
        Gen = gen;
        World = world;
    }

    /// <summary>The null entity: index 0, generation 0, no world.</summary>
    public static Entity Null => default;

    /// <summary>True when index and generation are both 0, whatever the world.</summary>
    public bool IsNull => Index == 0 && Gen == 0;

    /// <summary>
    /// True when the world is set and not destroyed, the index lies inside its slots, the slot is in use
    /// and holds this generation.
    /// </summary>
    public bool IsAlive => World is { } w && w.IsAlive(this);

    /// <summary>Get-or-add of a component (see <see cref="EcsWorld.Get{T}"/>).</summary>
    public ref T Get<T>() where T : struct => ref WorldOrThrow().Get<T>(this);

    /// <summary>True when the entity is alive and holds a <typeparamref name="T"/>.</summary>
    public bool Has<T>() where T : struct => World is { } w && w.Has<T>(this);

    /// <summary>Removes a component (see <see cref="EcsWorld.Del{T}"/>).</summary>
    public void Del<T>() where T : struct => WorldOrThrow().Del<T>(this);

    /// <summary>Destroys the entity (see <see cref="EcsWorld.Destroy(Entity)"/>).</summary>
    public void Destroy() => WorldOrThrow().Destroy(this);

    private EcsWorld WorldOrThrow() => World ?? throw EcsWorld.NotAlive(this);

    public static bool operator ==(Entity a, Entity b) => a.Index == b.Index && a.Gen == b.Gen;

    public static bool operator !=(Entity a, Entity b) => !(a == b);

    public bool Equals(Entity other) =>
        Index == other.Index && Gen == other.Gen && ReferenceEquals(World, other.World);

    public override bool Equals(object? obj) => obj is Entity e && Equals(e);

    public override int GetHashCode() =>
        HashCode.Combine(Index, Gen, World is null ? 0 : RuntimeHelpers.GetHashCode(World));

    /// <summary>"INDEX:GEN".</summary>
    public override string ToString() => $"{Index}:{Gen}";
}
