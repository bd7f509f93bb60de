namespace Zuq.Tests.Core.Services;

/// <summary>
/// Tests of the core's process-wide services (singleton caches, the pool manager, game settings and
/// their preferences, the sound facade, analytics, network-time settings) run one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CoreServicesCollection
{
    public const string Name = "Core process-wide services";
}
