namespace Emberkit.Engine.Core;

public sealed partial class GameHost
{
    /// <summary>
    /// Unloads the resources nothing references: a full blocking collection (run twice, so that what the
    /// first one finalised goes too), then every holder of resource copies (the renderer and any
    /// <see cref="IResourceHolder"/> service) frees the copies whose resource went with it.
    /// </summary>
    public void FreeUnusedResources()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        if (Renderer is IResourceHolder renderer) renderer.FreeUnused();
        foreach (var service in _services.Values.ToArray())
            if (service is IResourceHolder holder && !ReferenceEquals(holder, Renderer)) holder.FreeUnused();
    }
}
