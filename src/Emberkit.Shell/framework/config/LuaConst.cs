namespace Emberkit.Shell.Framework;

/// <summary>Folders and switches the script binding layer reads; set on first use.</summary>
public static class LuaConst
{
    public const string osDir = "Android";
    public static bool openLuaSocket = true;
    public static bool openLuaDebugger;

    private static string? _luaDir, _bindingLuaDir, _luaResDir;

    /// <summary>Development-time script folder: the package folder + "/Lua".</summary>
    public static string luaDir
    {
        get => _luaDir ??= ShellEnvironment.PackagePath + "/Lua";
        set => _luaDir = value;
    }

    /// <summary>Development-time folder of the binding layer's own scripts.</summary>
    public static string bindingLuaDir
    {
        get => _bindingLuaDir ??= ShellEnvironment.PackagePath + "/Scripting/Lua";
        set => _bindingLuaDir = value;
    }

    /// <summary>"{persistent data path}/{osDir}/Lua".</summary>
    public static string luaResDir
    {
        get => _luaResDir ??= string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}/Lua", ShellEnvironment.PersistentDataPath, osDir);
        set => _luaResDir = value;
    }

    /// <summary>Remote script debugger files.</summary>
    public static string zbsDir => luaResDir + "/mobdebug/";

    internal static void Reset() => _luaDir = _bindingLuaDir = _luaResDir = null;
}
