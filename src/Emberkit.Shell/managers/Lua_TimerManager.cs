using Emberkit.Shell.Framework;

namespace Emberkit.Shell.Managers;

/// <summary>The timer manager: repeating and one-shot timers for the scripts.</summary>
public class Lua_TimerManager : MVC_Manager
{
    /// <inheritdoc/>
    public override void Init() { }
}
