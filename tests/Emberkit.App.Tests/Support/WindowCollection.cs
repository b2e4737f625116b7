namespace Emberkit.App.Tests.Support;

/// <summary>A private X server large enough for every window size the app tests open.</summary>
public sealed class AppDisplay() : XvfbDisplay("1920x1080x24");

/// <summary>The windowed app tests share one X server and run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<AppDisplay>
{
    public const string Name = "app window";
}

/// <summary>
/// The run of every documented command: it builds the whole tree again in a fresh copy, which would slow
/// the timing-sensitive tests beside it, so it runs alone, after the others, on an X server of its own.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DocsCommandsCollection : ICollectionFixture<AppDisplay>
{
    public const string Name = "documented commands";
}
