namespace Emberkit.Shell.Framework;

/// <summary>
/// What the shell's start-up needs of the Lua runtime manager: start the script side and call a script
/// function by its dotted name. The Lua runtime manager implements it once it owns a VM.
/// </summary>
public interface ILuaRuntime
{
    /// <summary>Starts the script side: sets the search path, registers script bundles and, over the next frame ends, runs "main.lua" and its Main. <paramref name="param"/> is not read.</summary>
    void InitStart(object?[]? param);

    /// <summary>Calls the global script function <paramref name="funcName"/> ("Module.Function").</summary>
    object?[]? CallFunction(string funcName, params object?[] args);

    /// <summary>A full garbage collection of the script VM.</summary>
    void LuaGC();
}
