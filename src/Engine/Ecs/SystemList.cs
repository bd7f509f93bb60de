using System.Reflection;

namespace Zuq.Engine.Ecs;

/// <summary>A member of a <see cref="SystemList"/>.</summary>
public interface IEcsSystem;

/// <summary>A system with a step run once by <see cref="SystemList.Init"/>.</summary>
public interface IInitSystem : IEcsSystem
{
    void Init();
}

/// <summary>A system with a step run by every <see cref="SystemList.Run"/>.</summary>
public interface IRunSystem : IEcsSystem
{
    void Run();
}

/// <summary>A system with a step run by <see cref="SystemList.Destroy"/>.</summary>
public interface IDestroySystem : IEcsSystem
{
    void Destroy();
}

/// <summary>The step that <see cref="SystemList.OneFrame{T}"/> adds: removes every component of one type.</summary>
public interface IOneFrameSystem : IRunSystem
{
    Type ComponentType { get; }
}

/// <summary>Removes every <typeparamref name="T"/> of the list's world at its place in each run.</summary>
public sealed class OneFrameSystem<T> : IOneFrameSystem where T : struct
{
    private EcsWorld _world = null!;

    public Type ComponentType => typeof(T);

    public void Run() => _world.DelAll<T>();

    public override string ToString() => $"OneFrame<{typeof(T).Name}>";
}

/// <summary>
/// An ordered list of systems over one world. Build it with <see cref="Add"/> and
/// <see cref="OneFrame{T}"/>, then <see cref="Inject"/> (once) and <see cref="Init"/> (once); after that
/// every <see cref="Run"/> runs the systems in list order and allocates nothing itself.
/// <para>
/// Injection fills, in every system, each instance field (private and inherited ones included) typed as
/// <see cref="EcsWorld"/> with the list's world, each field of a filter type such as
/// <c>Filter&lt;Inc&lt;A, B&gt;, Exc&lt;C&gt;&gt;</c> with the world's filter of that type, and each field whose
/// type the shared object can be assigned to (other than <see cref="object"/>) with the shared object.
/// </para>
/// </summary>
public sealed class SystemList
{
    private readonly List<IEcsSystem> _systems = [];
    private IRunSystem[] _run = [];
    private bool _injected;
    private bool _initialised;
    private bool _destroyed;

    public SystemList(EcsWorld world)
    {
        World = world ?? throw new ArgumentNullException(nameof(world));
    }

    public EcsWorld World { get; }

    /// <summary>The systems in list order, the one-frame removals among them.</summary>
    public IReadOnlyList<IEcsSystem> Systems => _systems;

    public bool IsInitialised => _initialised;

    public bool IsDestroyed => _destroyed;

    public SystemList Add(IEcsSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        if (_injected || _destroyed) throw new InvalidOperationException("Systems are added before the list is injected.");
        _systems.Add(system);
        return this;
    }

    /// <summary>At this place of every run, removes every <typeparamref name="T"/>; an entity left empty is recycled.</summary>
    public SystemList OneFrame<T>() where T : struct => Add(new OneFrameSystem<T>());

    /// <summary>Fills the systems' world, filter and shared fields (see the class notes). Runs once, before <see cref="Init"/>.</summary>
    public SystemList Inject(object? shared = null)
    {
        if (_injected || _destroyed) throw new InvalidOperationException("The system list is already injected.");
        _injected = true;
        foreach (var system in _systems) InjectInto(system, shared);
        return this;
    }

    private void InjectInto(IEcsSystem system, object? shared)
    {
        const BindingFlags fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var type = system.GetType(); type is not null && type != typeof(object); type = type.BaseType)
        {
            foreach (var field in type.GetFields(fields))
            {
                var ft = field.FieldType;
                if (ft == typeof(EcsWorld))
                    field.SetValue(system, World);
                else if (typeof(EcsFilter).IsAssignableFrom(ft))
                    field.SetValue(system, ft.IsAbstract
                        ? throw new InvalidOperationException(
                            $"{type.Name}.{field.Name} is typed {ft.Name}: declare it as Filter<Inc<…>> or Filter<Inc<…>, Exc<…>>.")
                        : World.GetFilter(ft));
                else if (shared is not null && ft != typeof(object) && ft.IsInstanceOfType(shared))
                    field.SetValue(system, shared);
            }
        }
    }

    /// <summary>Injects without a shared object when <see cref="Inject"/> was not called, then runs every init step in list order.</summary>
    public void Init()
    {
        if (_initialised || _destroyed) throw new InvalidOperationException("The system list is already initialised.");
        if (!_injected) Inject();
        _initialised = true;
        _run = [.. _systems.OfType<IRunSystem>()];
        foreach (var system in _systems)
            if (system is IInitSystem init) init.Init();
    }

    /// <summary>Runs every run step in list order.</summary>
    public void Run()
    {
        if (!_initialised || _destroyed)
            throw new InvalidOperationException(_destroyed ? "The system list is destroyed." : "The system list is not initialised.");
        var run = _run;
        for (int i = 0; i < run.Length; i++) run[i].Run();
    }

    /// <summary>
    /// Runs every destroy step in list order and ends the list. It does not touch the world, so the world
    /// may be destroyed first. A second call does nothing.
    /// </summary>
    public void Destroy()
    {
        if (_destroyed) return;
        _destroyed = true;
        _run = [];
        foreach (var system in _systems)
            if (system is IDestroySystem d) d.Destroy();
    }
}
