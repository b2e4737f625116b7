namespace Emberkit.Engine.Tests.Web;

/// <summary>
/// Tests that bound a transfer's memory read the process's allocation counter, which every test running beside
/// them would move; they alone run one at a time. They share no state with other tests.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideAllocations
{
    public const string Name = "process-wide allocation counter";
}
