using Emberkit.Shell.Framework;

namespace Emberkit.Shell.Update;

/// <summary>The game manager: runs the update chain and then starts the script side.</summary>
public class Lua_GameManager : MVC_Manager
{
    /// <inheritdoc/>
    public override void Init() { }
}
