using Emberkit.Engine.Core;

namespace Emberkit.Shell.Managers;

/// <summary>What the runtime managers of one shell run share through their class-wide members. One per host, among its services.</summary>
internal sealed class ManagerState
{
    public static ManagerState Of(GameHost host) => host.GetOrAddService(static _ => new ManagerState());

    /// <summary>The resource manager's base folder (empty until it initialises).</summary>
    public string BaseDownloadingURL { get; set; } = "";

    /// <summary>Whether bundles come from the package's built-in data folder.</summary>
    public bool IsLoadSAssets { get; set; }

    /// <summary>The sound manager scripts reach as Lua_SoundManager.Instance.</summary>
    public Lua_SoundManager? SoundManager { get; set; }
}
