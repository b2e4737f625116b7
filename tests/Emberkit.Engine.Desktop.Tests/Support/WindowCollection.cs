/*
 * Shares one XvfbDisplay among the test classes that join this collection.
 */
using Emberkit.Testing;

namespace Emberkit.Engine.Desktop.Tests.Support;

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<XvfbDisplay>
{
    public const string Name = "window";
}
