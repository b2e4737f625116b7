using Emberkit.Scripting.Native;
using static Emberkit.Scripting.Native.LuaApi;

namespace Emberkit.Scripting;

public sealed partial class ScriptVM
{
    /// <summary>
    /// Sets the global arg table as the standalone interpreter does: the script at 0, its arguments at
    /// 1..n, and the words before the script at negative indices.
    /// </summary>
    public void SetArguments(IReadOnlyList<string> interpreter, string script, IReadOnlyList<string> args)
    {
        EnsureAlive();
        var L = Handle;
        lua_createtable(L, args.Count, interpreter.Count + 1);
        for (int i = 0; i < interpreter.Count; i++)
        {
            LuaString.Push(L, interpreter[i]);
            lua_rawseti(L, -2, i - interpreter.Count);
        }
        LuaString.Push(L, script);
        lua_rawseti(L, -2, 0);
        for (int i = 0; i < args.Count; i++)
        {
            LuaString.Push(L, args[i]);
            lua_rawseti(L, -2, i + 1);
        }
        SetGlobalTop("arg");
    }

    /// <summary>
    /// Runs the bytes of a main script file (source or compiled, a first "#" line skipped) with string
    /// arguments as its ...; returns its results.
    /// </summary>
    public object?[] RunMain(ReadOnlySpan<byte> file, string chunkName, IReadOnlyList<string> args)
    {
        EnsureAlive();
        int top = lua_gettop(Handle);
        LoadChunk(Files.FileChunk.Of(file), "@" + chunkName);
        foreach (var a in args) LuaString.Push(Handle, a);
        return CallAndCollect(top, args.Count);
    }

    /// <summary>The stack traceback of a coroutine that stopped with an error.</summary>
    internal unsafe string TracebackOf(IntPtr thread)
    {
        luaL_traceback(Handle, thread, null, 0);
        string tb = LuaString.Get(Handle, -1) ?? "";
        lua_pop(Handle, 1);
        return tb;
    }
}
