namespace Zuq.Tests.Foundation;

/// <summary>
/// Tests that swap or count on process-wide state (the engine log sink, the log counters, the
/// shared scratch lenders, environment variables) run alone, so no other test can interleave.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideState
{
    public const string Name = "Foundation process-wide state";
}
