/*
 * Checks how a system list injects fields, orders its calls and guards its lifecycle. A list is
 * built with Add and OneFrame, filled by Inject, started by Init, run once per frame and finally
 * destroyed; calls out of that order throw. The small systems below either write to a shared
 * journal, which turns call order into a list of strings, or expose their injected fields for
 * comparison.
 */
using Zuq.Engine.Ecs;

// Injected fields are written by reflection, which the compiler cannot see.
#pragma warning disable CS0649

namespace Zuq.Tests.Engine.Ecs;

public class SystemListTests
{
    /// <summary>
    /// Injection finds the place for this object by the field's type, so a system needs only a
    /// field of type Shared to receive it.
    /// </summary>
    private sealed class Shared
    {
        public readonly List<string> Journal = [];
    }

    /// <summary>
    /// The name comes through the constructor but the journal only through injection, so a Step
    /// cannot log before Inject has run.
    /// </summary>
    private sealed class Step(string name) : IInitSystem, IRunSystem, IDestroySystem
    {
        private Shared _shared = null!;

        public void Init() => _shared.Journal.Add("init " + name);

        public void Run() => _shared.Journal.Add("run " + name);

        public void Destroy() => _shared.Journal.Add("destroy " + name);
    }

    /// <summary>
    /// Implements only the run interface, and takes the journal directly, so the list must leave it
    /// out of Init.
    /// </summary>
    private sealed class RunOnly(Shared journal) : IRunSystem
    {
        public void Run() => journal.Journal.Add("run only");
    }

    private abstract class BaseSystem : IInitSystem
    {
        /// <summary>
        /// Reflection on a derived type does not return private fields of its base, so filling this
        /// one requires a walk up the base types.
        /// </summary>
        private Filter<Inc<Pos>, Exc<Hidden>> _baseFilter = null!;
        protected EcsWorld BaseWorld = null!;

        public EcsFilter BaseFilter => _baseFilter;

        public virtual void Init() { }
    }

    private sealed class Injected : BaseSystem
    {
        private EcsWorld _world = null!;
        private Filter<Inc<Pos>, Exc<Hidden>> _same = null!;
        /// <summary>
        /// Readonly does not exempt a field: it is filled like the others.
        /// </summary>
        private readonly Filter<Inc<Pos, Vel>> _moving = null!;
        private Shared? _shared;
        private object? _untouched;
        /// <summary>
        /// Starts at -1 so that an Init that never ran differs from one that saw an empty filter.
        /// </summary>
        public int SeenAtInit = -1;

        public EcsWorld World => _world;
        public EcsWorld InheritedWorld => BaseWorld;
        public EcsFilter Same => _same;
        public EcsFilter Moving => _moving;
        public Shared? SharedObject => _shared;
        public object? Untouched => _untouched;

        public override void Init() => SeenAtInit = _moving.Count;
    }

    [Fact]
    public void InitAndRun_GoInListOrder_OneFrameAtItsPlace()
    {
        var w = new EcsWorld();
        var shared = new Shared();
        var list = new SystemList(w)
            .Add(new Step("a"))
            .Add(new RunOnly(shared))
            .OneFrame<Pos>()
            .Add(new Step("b"));
        list.Inject(shared).Init();
        list.Run();
        list.Run();
        // Both inits come before the first run. The one-frame entry writes nothing, yet it counts
        // as a system and takes index 2 below.
        Assert.Equal(
            ["init a", "init b", "run a", "run only", "run b", "run a", "run only", "run b"],
            shared.Journal);
        Assert.Equal(4, list.Systems.Count);
        Assert.Equal(typeof(Pos), Assert.IsAssignableFrom<IOneFrameSystem>(list.Systems[2]).ComponentType);
    }

    [Fact]
    public void OneFrame_RemovesEveryComponentAndRecyclesEntitiesLeftEmpty()
    {
        var w = new EcsWorld();
        var list = new SystemList(w).OneFrame<Pos>().OneFrame<Hidden>();
        list.Init();
        var events = Enumerable.Range(0, 5).Select(_ => w.NewEntity()).ToArray();
        // These entities own nothing but Pos, so removing it leaves them empty and they are
        // destroyed; unit survives because it keeps Vel.
        foreach (var e in events) e.Get<Pos>();
        var unit = w.NewEntity();
        unit.Get<Vel>();
        unit.Get<Pos>();
        unit.Get<Hidden>();
        var filter = w.GetFilter<Inc<Pos>>();
        // One Run clears both types, since each OneFrame call added a system of its own.
        list.Run();
        Assert.All(events, e => Assert.False(e.IsAlive));
        Assert.True(unit.IsAlive);
        Assert.False(unit.Has<Pos>() || unit.Has<Hidden>());
        Assert.True(unit.Has<Vel>());
        Assert.Equal(0, filter.Count);
        Assert.Equal(1, w.EntityCount);
        Assert.Contains(w.NewEntity().Index, events.Select(e => e.Index)); // the freed slots are reused
    }

    [Fact]
    public void Inject_FillsWorldFiltersAndSharedFields_PrivateAndInherited()
    {
        var w = new EcsWorld();
        var moving = w.NewEntity();
        moving.Get<Pos>();
        moving.Get<Vel>();
        var shared = new Shared();
        var a = new Injected();
        var b = new Injected();
        // Both systems are added before Inject, which closes the list to further ones.
        new SystemList(w).Add(a).Add(b).Inject(shared).Init();

        Assert.Same(w, a.World);
        Assert.Same(w, a.InheritedWorld);
        Assert.Same(shared, a.SharedObject);
        Assert.Null(a.Untouched); // an object field is no place for the shared object
        Assert.Same(w.GetFilter<Inc<Pos>, Exc<Hidden>>(), a.Same);
        Assert.Same(a.Same, a.BaseFilter);
        // Filters are one per type in a world, so two systems asking for the same type share an
        // instance.
        Assert.Same(a.Same, b.Same);
        Assert.Same(a.Moving, b.Moving);
        Assert.Equal(1, a.SeenAtInit); // filters made at injection hold the entities already there
    }

    [Fact]
    public void Lifecycle_IsCheckedAndDestroyToleratesADestroyedWorld()
    {
        var w = new EcsWorld();
        var shared = new Shared();
        var list = new SystemList(w).Add(new Step("a")).OneFrame<Pos>();
        Assert.Throws<InvalidOperationException>(list.Run);
        // Injecting is allowed once, and even before Init it ends the time for adding systems.
        list.Inject(shared);
        Assert.Throws<InvalidOperationException>(() => list.Inject(shared));
        Assert.Throws<InvalidOperationException>(() => list.Add(new Step("late")));
        list.Init();
        Assert.Throws<InvalidOperationException>(list.Init);

        // The world goes first, to show that the list can still shut its systems down. The second
        // Destroy does nothing, so the journal holds a single destroy entry.
        w.Destroy();
        list.Destroy();
        list.Destroy();
        Assert.True(list.IsDestroyed);
        Assert.Equal(["init a", "destroy a"], shared.Journal);
        Assert.Throws<InvalidOperationException>(list.Run);
    }

    private sealed class AbstractFilterField : IEcsSystem
    {
        /// <summary>
        /// The type names no components, so injection cannot tell which filter belongs here and
        /// must name the field in its error.
        /// </summary>
        public EcsFilter? Filter;
    }

    [Fact]
    public void Inject_RefusesAFilterFieldWithoutTypes()
    {
        var e = Assert.Throws<InvalidOperationException>(() => new SystemList(new EcsWorld()).Add(new AbstractFilterField()).Inject());
        Assert.Contains(nameof(AbstractFilterField.Filter), e.Message);
    }
}
