using Emberkit.Shell.Framework;

namespace Emberkit.Shell.Network;

/// <summary>The network manager: WebSocket connections for the scripts, their queued events, and HTTP posts.</summary>
public class Lua_NetworkManager : MVC_Manager
{
    /// <inheritdoc/>
    public override void Init() { }
}
