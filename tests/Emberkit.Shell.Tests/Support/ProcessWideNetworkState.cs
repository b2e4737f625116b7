namespace Emberkit.Shell.Tests.Support;

/// <summary>Tests that change process-wide network state (the reachability override) run one at a time, apart from everything else.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideNetworkState
{
    public const string Name = "process-wide network state";
}
