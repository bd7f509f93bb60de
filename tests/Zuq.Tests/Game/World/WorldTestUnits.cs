using System.Numerics;
using ecs;
using Ormsand.Autogen;
using Zuq.Engine;
using Zuq.Engine.Ecs;

namespace Zuq.Tests.Game.World;

/// <summary>Units on scene objects for the query, combat and collision-area tests (under a test engine).</summary>
internal static class CombatTestUnits
{
    /// <summary>An entity whose <see cref="TRS"/> is a new scene object at <paramref name="pos"/>.</summary>
    public static Entity Placed(this EcsWorld world, Vector3 pos)
    {
        var e = world.NewEntity();
        var obj = new SceneObject($"Unit {e}");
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

    /// <summary>A list of the one system over the world, injected and initialised.</summary>
    public static SystemList Only<T>(this EcsWorld world) where T : IEcsSystem, new()
    {
        var list = new SystemList(world).Add(new T()).Inject(new SharedData());
        list.Init();
        return list;
    }
}
