using Emberkit.Shell.Framework;

namespace Emberkit.Shell.Sdk;

/// <summary>The SDK manager: the publisher SDK bridge over the build's channel adapter.</summary>
public class SDKManager : MVC_Manager
{
    /// <inheritdoc/>
    public override void Init() { }
}
