using Emberkit.Engine.Core;

namespace Emberkit.App;

/// <summary>Runs the host in a desktop window when one can be opened.</summary>
internal static class WindowSupport
{
    /// <summary>False when there is no window support (or no display): the caller then runs headless.</summary>
    public static bool TryRun(GameHost host, AppOptions options, out int exitCode)
    {
        exitCode = 0;
        host.Log.Warning("no desktop window is available in this build; running headless");
        return false;
    }
}
