using System.Numerics;
using ecs;
using Ormsand.Autogen;
using Zuq.Engine;
using Zuq.Engine.Ecs;

namespace Zuq.Tests.Game.World;

/// <summary>Entities on scene objects, one-system lists and a vector check for the world's tests (under a test engine).</summary>
internal static class WorldKit
{
    /// <summary>Fails unless <paramref name="actual"/> lies less than <paramref name="within"/> from <paramref name="expected"/>.</summary>
    public static void Near(Vector3 expected, Vector3 actual, float within = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < within, $"expected {expected}, got {actual}");

    /// <summary>An entity whose <see cref="TRS"/> is a new scene object at <paramref name="pos"/>, named <paramref name="name"/> (by default after the entity).</summary>
    public static Entity Placed(this EcsWorld world, Vector3 pos, string? name = null)
    {
        var e = world.NewEntity();
        var obj = new SceneObject(name ?? $"Unit {e}");
        obj.Transform.Position = pos;
        e.Get<TRS>().tfm = obj.Transform;
        return e;
    }

    /// <summary>A placed entity of <paramref name="party"/>.</summary>
    public static Entity Unit(this EcsWorld world, EnumParty party, float x, float z, float y = 0f)
    {
        var e = world.Placed(new Vector3(x, y, z));
        e.Get<Party>().type = party;
        return e;
    }

    /// <summary>A placed combatant of <paramref name="party"/> with the given body radius and reach.</summary>
    public static Entity Fighter(this EcsWorld world, EnumParty party, float x, float z, float radius = 0.5f, float reach = 1f)
    {
        var e = world.Unit(party, x, z);
        ref var c = ref e.Get<Combatant>();
        c.radius = radius;
        c.attack_radius = reach;
        return e;
    }

    /// <summary>A list of the one system over the world, injected (with <paramref name="shared"/>, or shared data of its own) and initialised.</summary>
    public static SystemList Only(this EcsWorld world, IEcsSystem system, SharedData? shared = null)
    {
        var list = new SystemList(world).Add(system).Inject(shared ?? new SharedData());
        list.Init();
        return list;
    }

    /// <summary>A list of a new <typeparamref name="T"/> alone, as <see cref="Only(EcsWorld, IEcsSystem, SharedData?)"/> makes it.</summary>
    public static SystemList Only<T>(this EcsWorld world) where T : IEcsSystem, new() => world.Only(new T());
}
