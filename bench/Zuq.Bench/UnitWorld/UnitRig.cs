using System.Numerics;
using ecs;
using Ormsand.Autogen;
using Zuq.Engine;
using Zuq.Engine.Ecs;

namespace Zuq.Bench.UnitWorld;

/// <summary>The unit-world set-up the benchmarks share.</summary>
public static class UnitRig
{
    /// <summary>
    /// Unit <paramref name="i"/> of a grid <paramref name="columns"/> wide, one unit apart on the ground: a
    /// scene object's transform, in the player's party when <paramref name="i"/> is even, else the evil one.
    /// </summary>
    public static Entity GridUnit(EcsWorld world, int i, int columns)
    {
        var e = world.NewEntity();
        var o = new SceneObject("unit");
        o.Transform.Position = new Vector3(i % columns, 0, i / columns);
        e.Get<TRS>().tfm = o.Transform;
        e.Get<Party>().type = i % 2 == 0 ? EnumParty.PLAYER : EnumParty.EVIL;
        return e;
    }

    /// <summary>A system list of the one system over <paramref name="world"/>, injected and initialised.</summary>
    public static SystemList Single(EcsWorld world, IEcsSystem system)
    {
        var list = new SystemList(world).Add(system).Inject(new SharedData());
        list.Init();
        return list;
    }
}
