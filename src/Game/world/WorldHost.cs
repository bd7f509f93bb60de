using drosk;
using Ormsand.Config;
using Ormsand.Zuq;
using Zuq.Engine;
using Zuq.Engine.Ecs;

namespace ecs;

/// <summary>What the unit world takes from the game around it.</summary>
public interface IWorldHost
{
    /// <summary>The config store that <c>ECS.Init</c> hands to the systems.</summary>
    Configs? Configs { get; }

    /// <summary>The script virtual machine that runs the world's scripts.</summary>
    VM? VM { get; }

    /// <summary>The current level's transform, the parent of the objects the world makes; null: they stay at the scene root.</summary>
    Transform? LevelTransform { get; }

    /// <summary>The world that script natives make their entities in.</summary>
    EcsWorld? World { get; }
}

/// <summary>
/// The one way from the unit world to the game: in the game it is the facade <see cref="G"/>; tests and
/// tools put a host of their own in place with <see cref="Use"/>. The choice follows the calling thread's
/// flow, so tests that run side by side each see their own.
/// </summary>
public static class WorldHost
{
    private static readonly AsyncLocal<IWorldHost?> s_current = new();

    public static IWorldHost Current => s_current.Value ?? GameWorldHost.Instance;

    /// <summary>Makes <paramref name="host"/> the current host until the result is disposed; the one before comes back then.</summary>
    public static IDisposable Use(IWorldHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var previous = s_current.Value;
        s_current.Value = host;
        return new Restore(previous);
    }

    private sealed class Restore(IWorldHost? previous) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            s_current.Value = previous;
        }
    }
}

/// <summary>The game's host: everything comes from the facade <see cref="G"/>.</summary>
internal sealed class GameWorldHost : IWorldHost
{
    public static readonly GameWorldHost Instance = new();

    public Configs? Configs => G.Instance?.Configs;

    public VM? VM => G.Instance?.VM;

    public Transform? LevelTransform => G.Instance?.Level is { IsAlive: true } level ? level.Transform : null;

    public EcsWorld? World => G.Instance?.ECS?.World;
}

/// <summary>A host whose services are set by hand, for tests and tools.</summary>
public sealed class FixedWorldHost : IWorldHost
{
    public Configs? Configs { get; set; }

    public VM? VM { get; set; }

    public Transform? LevelTransform { get; set; }

    public EcsWorld? World { get; set; }
}
