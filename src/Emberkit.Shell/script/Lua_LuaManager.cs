using Emberkit.Shell.Framework;

namespace Emberkit.Shell.Script;

/// <summary>The Lua runtime manager: owns the script VM and drives the scripts every frame.</summary>
public class Lua_LuaManager : MVC_Manager
{
    /// <inheritdoc/>
    public override void Init() { }
}
