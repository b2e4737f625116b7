using Emberkit.Shell.Framework;

namespace Emberkit.Shell.Script;

/// <summary>Small shell helpers shared by every subsystem (calls into scripts, paths, conversions).</summary>
public partial class Util
{
    /// <summary>
    /// Calls the script function <paramref name="func"/> of the script module <paramref name="module"/>
    /// through the Lua runtime manager; does nothing when there is none.
    /// </summary>
    public static object?[]? CallMethod(string module, string func, params object?[] args)
    {
        return ((ILuaRuntime?)AppFacade.Instance.GetManager<Script.Lua_LuaManager>())?.CallFunction(module + "." + func, args);
    }
}
