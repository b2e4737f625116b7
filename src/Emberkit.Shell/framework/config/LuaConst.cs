using System.Globalization;

namespace Emberkit.Shell.Framework.Config;

/// <summary>
/// Folders and switches the script binding layer reads, kept per shell run (see <see cref="ConfigState"/>);
/// each folder is worked out on first read.
/// </summary>
public static class LuaConst
{
    /// <summary>The platform folder name inside <see cref="luaResDir"/>, "Android".</summary>
    public const string osDir = "Android";

    private static ConfigState C => ConfigState.Of(ShellEnvironment.Host);

    /// <summary>Switch for the Lua socket library (true unless changed); kept for scripts and tools, the host does not read it.</summary>
    public static bool openLuaSocket
    {
        get => C.OpenLuaSocket;
        set => C.OpenLuaSocket = value;
    }

    /// <summary>Switch for the remote script debugger (false unless changed); kept for scripts and tools, the host does not read it.</summary>
    public static bool openLuaDebugger
    {
        get => C.OpenLuaDebugger;
        set => C.OpenLuaDebugger = value;
    }

    /// <summary>Development-time script folder: the package folder + "/Lua".</summary>
    public static string luaDir
    {
        get => C.LuaDir ??= ShellEnvironment.PackagePath + "/Lua";
        set => C.LuaDir = value;
    }

    /// <summary>Development-time folder of the binding layer's own scripts.</summary>
    public static string bindingLuaDir
    {
        get => C.BindingLuaDir ??= ShellEnvironment.PackagePath + "/Scripting/Lua";
        set => C.BindingLuaDir = value;
    }

    /// <summary>"{persistent data path}/{osDir}/Lua".</summary>
    public static string luaResDir
    {
        get => C.LuaResDir ??= string.Format(CultureInfo.InvariantCulture, "{0}/{1}/Lua", ShellEnvironment.PersistentFolder, osDir);
        set => C.LuaResDir = value;
    }

    /// <summary>Remote script debugger files.</summary>
    public static string zbsDir => luaResDir + "/mobdebug/";
}
