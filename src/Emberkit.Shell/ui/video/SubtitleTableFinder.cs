using Emberkit.Engine.Core;
using Emberkit.Engine.Resources;
using Emberkit.Scripting.Files;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Script;

namespace Emberkit.Shell.UI.Video;

/// <summary>
/// Finds the game's script files for the subtitle component: through the Lua runtime's own finder once it
/// runs (bundles or the updated loose scripts, exactly as the game's scripts are found), otherwise the
/// loose scripts in the application's data folder ("Lua" under it).
/// </summary>
internal static class SubtitleTableFinder
{
    public static IScriptFileFinder For(GameHost host)
    {
        if (FacadeState.Of(host).Facade.GetManager<Lua_LuaManager>()?.Loader is { } loader) return loader;
        var finder = new ScriptFileFinder();
        if (host.GetService<BuiltInResources>() is { } resources)
            finder.AddSearchPath(Path.GetFullPath(Path.Combine(resources.DataPath, "Lua")));
        return finder;
    }
}
