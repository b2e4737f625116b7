namespace Emberkit.App.Tests;

/// <summary>A private X server large enough for every window size the app tests open.</summary>
public sealed class AppDisplay() : XvfbDisplay("1920x1080x24");

/// <summary>The windowed app tests share one X server and run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<AppDisplay>
{
    public const string Name = "app window";
}
