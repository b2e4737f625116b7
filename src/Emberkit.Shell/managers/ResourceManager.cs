using Emberkit.Shell.Framework;

namespace Emberkit.Shell.Managers;

/// <summary>The resource manager: resource bundles with their dependencies and reference counts, and asset loads.</summary>
public class ResourceManager : MVC_Manager
{
    /// <inheritdoc/>
    public override void Init() { }
}
