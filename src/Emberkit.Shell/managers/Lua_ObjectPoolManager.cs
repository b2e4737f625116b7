using Emberkit.Shell.Framework;

namespace Emberkit.Shell.Managers;

/// <summary>The object pool manager: pools of scene objects and plain objects for reuse.</summary>
public class Lua_ObjectPoolManager : MVC_Manager
{
    /// <inheritdoc/>
    public override void Init() { }
}
