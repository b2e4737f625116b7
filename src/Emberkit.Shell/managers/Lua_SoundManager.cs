using Emberkit.Shell.Framework;

namespace Emberkit.Shell.Managers;

/// <summary>The sound manager: background music and effect sounds for the scripts.</summary>
public class Lua_SoundManager : MVC_Manager
{
    /// <inheritdoc/>
    public override void Init() { }
}
