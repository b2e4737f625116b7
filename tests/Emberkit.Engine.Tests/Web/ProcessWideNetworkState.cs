namespace Emberkit.Engine.Tests.Web;

/// <summary>Tests that change process-wide network state (certificate hook, reachability override) or measure
/// process-wide allocations run one at a time, apart from everything else.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideNetworkState
{
    public const string Name = "process-wide network state";
}
