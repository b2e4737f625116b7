using System.Runtime.CompilerServices;
using Emberkit.Engine.Core;

namespace Emberkit.Engine.Tests.Core;

public class FreeUnusedResourcesTests
{
    /// <summary>A holder of copies that notes, when asked to free them, whether the resource it watches was collected by then.</summary>
    private sealed class CopyHolder(WeakReference watched) : IResourceHolder
    {
        public readonly List<bool> Calls = new();
        public void FreeUnused() => Calls.Add(watched.IsAlive);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference Unreferenced() => new(new byte[1024]);

    [Fact]
    public void The_holders_free_their_copies_after_what_nothing_references_was_collected()
    {
        using var host = new GameHost();
        var watched = Unreferenced();
        var holder = new CopyHolder(watched);
        host.SetService(holder);
        host.FreeUnusedResources();
        Assert.Equal([false], holder.Calls);
    }
}
