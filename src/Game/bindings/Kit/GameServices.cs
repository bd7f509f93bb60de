using ecs;
using Ormsand.Config;
using Zuq.Engine.Ecs;

namespace Ormsand;

/// <summary>
/// What natives reach of the game around the scripts, through the unit world's host (the game's facade in
/// the game, a host of their own in tests and tools). Each fails with a message that says what is missing.
/// </summary>
internal static class GameServices
{
    /// <summary>The current level's unit world, where natives make entities and the unit filters ask; without a loaded level there is none.</summary>
    public static EcsWorld UnitWorld() =>
        WorldHost.Current.World is { IsDestroyed: false } world ? world : throw new InvalidOperationException("No unit world: no level is loaded");

    /// <summary>
    /// The world a request or event about an agent goes to: the agent's own, also when the agent has died
    /// since (its world still counts); the null entity belongs to none.
    /// </summary>
    public static EcsWorld WorldOf(Entity agent, string native) =>
        agent.World ?? throw new InvalidOperationException(native + ": the agent " + agent + " belongs to no world");

    /// <summary>The game's config store.</summary>
    public static Configs Configs() =>
        WorldHost.Current.Configs ?? throw new NullReferenceException("No config store: the game has not loaded its configs");
}
