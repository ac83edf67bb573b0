namespace Halvex.Tests.Runtime;

/// <summary>
/// Tests that change process-wide engine state (clocks, settings, input, profiler totals, worker
/// count) or count process-wide allocations run here, one at a time and apart from everything else.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineStateCollection
{
    public const string Name = "Engine state";
}
