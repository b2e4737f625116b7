using Emberkit.Shell.Framework;

namespace Emberkit.Shell.Update;

/// <summary>The transfer worker: one background thread that works through a job queue.</summary>
public class Lua_ThreadManager : MVC_Manager
{
    /// <inheritdoc/>
    public override void Init() { }
}
