using System.Runtime.InteropServices;
using System.Text;
using Emberkit.Scripting.Native;
using static Emberkit.Scripting.Modules.RawFields;
using static Emberkit.Scripting.Native.LuaApi;

namespace Emberkit.Scripting.Modules;

/// <summary>
/// How module functions written in C# raise Lua errors without a longjmp through managed frames.
/// Each C# function ("raw") gets the state's failure marker as upvalue 1; on failure it returns
/// the marker and the message, and a small Lua wrapper around it turns that into
/// <c>error(message, 2)</c>, so the message carries the caller's position exactly as a C
/// function's luaL_error would. Scripts only ever see the wrappers. A third result of true
/// (<see cref="Rethrow"/>) raises the value as it is, for errors of script callbacks.
/// </summary>
internal static unsafe class ModuleCall
{
    private const string MarkerKey = "emberkit.modules.fail";
    private const string FactoryKey = "emberkit.modules.wrap";

    // One wrapper for functions with a single result (cheaper), one for any number of results.
    private const string FactorySource = """
        local FAIL, error, select = ...
        local function pass(...)
          if ... == FAIL then
            local _, e, asis = ...
            error(e, asis and 0 or 2)
          end
          return ...
        end
        return function(raw)
          return function(...)
            local r, e, asis = raw(...)
            if r == FAIL then error(e, asis and 0 or 2) end
            return r
          end
        end, function(raw)
          return function(...) return pass(raw(...)) end
        end
        """;

    /// <summary>Creates the marker and the wrapper factories in the registry once per state.</summary>
    public static void EnsureRuntime(IntPtr L)
    {
        int top = lua_gettop(L);
        try
        {
            if (GetField(L, RegistryIndex, FactoryKey) == TTable)
                return;
            lua_pop(L, 1);

            lua_createtable(L, 0, 0);
            lua_pushvalue(L, -1);
            SetField(L, RegistryIndex, MarkerKey);
            int marker = lua_gettop(L);

            byte[] src = Encoding.UTF8.GetBytes(FactorySource);
            byte[] name = "=[C]\0"u8.ToArray();
            int rc;
            fixed (byte* s = src)
            fixed (byte* n = name)
                rc = luaL_loadbufferx(L, s, (nuint)src.Length, n, null);
            if (rc != Ok)
                throw new InvalidOperationException("module wrapper did not compile: " + LuaString.GetIfString(L, -1));
            lua_pushvalue(L, marker);
            lua_rawgeti(L, RegistryIndex, RidxGlobals);
            GetField(L, -1, "error");
            GetField(L, -2, "select");
            lua_remove(L, -3);
            if (lua_type(L, -1) != TFunction || lua_type(L, -2) != TFunction)
                throw new InvalidOperationException("the modules need Lua's base library (error, select) to be open");
            if (lua_pcallk(L, 3, 2, 0, IntPtr.Zero, IntPtr.Zero) != Ok)
                throw new InvalidOperationException("module wrapper failed: " + LuaString.GetIfString(L, -1));
            lua_createtable(L, 2, 0);
            lua_insert(L, -3);
            lua_rawseti(L, -3, 2);
            lua_rawseti(L, -2, 1);
            SetField(L, RegistryIndex, FactoryKey);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>
    /// Pops <paramref name="upvalues"/> values and pushes a script-facing function over
    /// <paramref name="fn"/>; inside <paramref name="fn"/> they are upvalues 2.. (1 is the marker).
    /// May be called from inside a module function (e.g. cjson.new).
    /// </summary>
    public static void PushFunction(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int upvalues, bool manyResults)
    {
        GetField(L, RegistryIndex, MarkerKey);
        lua_insert(L, -upvalues - 1);
        lua_pushcclosure(L, fn, upvalues + 1);
        GetField(L, RegistryIndex, FactoryKey);
        lua_rawgeti(L, -1, manyResults ? 2 : 1);
        lua_remove(L, -2);
        lua_insert(L, -2);
        if (lua_pcallk(L, 1, 1, 0, IntPtr.Zero, IntPtr.Zero) != Ok)
        {
            // Only a memory error can get here; leave a harmless value instead of unwinding.
            lua_pop(L, 1);
            lua_pushnil(L);
        }
    }

    /// <summary>Registers a wrapped function as field <paramref name="name"/> of the table at <paramref name="tableIdx"/>.</summary>
    public static void SetFunction(IntPtr L, int tableIdx, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int upvalues = 0, bool manyResults = false)
    {
        tableIdx = lua_absindex(L, tableIdx);
        PushFunction(L, fn, upvalues, manyResults);
        SetField(L, tableIdx, name);
    }

    /// <summary>Clears the stack and returns the failure marker and the message (call as <c>return Fail(...)</c>).</summary>
    public static int Fail(IntPtr L, string message)
    {
        // The message may be pushed past the VM's memory cap (see LuaMemory).
        using var memory = LuaMemory.EnterHost(L);
        lua_settop(L, 0);
        lua_pushvalue(L, UpvalueIndex(1));
        LuaString.Push(L, message);
        return 2;
    }

    /// <summary>
    /// Raises the value at <paramref name="idx"/> unchanged, as a Lua error raised by a script callback
    /// propagates through a C function (no position is added; tables stay tables).
    /// </summary>
    public static int Rethrow(IntPtr L, int idx)
    {
        idx = lua_absindex(L, idx);
        lua_pushvalue(L, UpvalueIndex(1));
        lua_pushvalue(L, idx);
        lua_pushboolean(L, 1);
        return 3;
    }

    /// <summary>Like luaL_argerror: "bad argument #n to 'name' (message)".</summary>
    public static int ArgError(IntPtr L, int arg, string message) => Fail(L, ArgErrorText(L, arg, message));

    /// <summary>Like luaL_typeerror: "bad argument #n to 'name' (expected expected, got type)".</summary>
    public static int TypeError(IntPtr L, int arg, string expected) =>
        ArgError(L, arg, expected + " expected, got " + TypeNameOf(L, arg));

    /// <summary>The type name Lua's own argument errors use (honours __name, says "light userdata").</summary>
    public static string TypeNameOf(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == TLightUserdata)
            return "light userdata";
        if (t is TUserdata or TTable && lua_getmetatable(L, idx) != 0)
        {
            GetField(L, -1, "__name");
            string? name = LuaString.GetIfString(L, -1);
            lua_pop(L, 2);
            if (name != null)
                return name;
        }
        return TypeName(t);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DebugHead
    {
        public int Event;
        public byte* Name;
        public byte* NameWhat;
    }

    private static string ArgErrorText(IntPtr L, int arg, string message)
    {
        // Level 0 is this raw function, level 1 the wrapper the script called.
        byte* ar = stackalloc byte[1024];
        new Span<byte>(ar, 1024).Clear();
        if (lua_getstack(L, 1, ar) == 0)
            return $"bad argument #{arg} ({message})";
        fixed (byte* what = "n\0"u8)
            lua_getinfo(L, what, ar);
        var head = (DebugHead*)ar;
        string? name = head->Name == null ? null : Marshal.PtrToStringUTF8((IntPtr)head->Name);
        string? nameWhat = head->NameWhat == null ? null : Marshal.PtrToStringUTF8((IntPtr)head->NameWhat);
        if (nameWhat == "method")
        {
            arg--;
            if (arg == 0)
                return $"calling '{name}' on bad self ({message})";
        }
        name ??= GlobalFunctionName(L, ar) ?? "?";
        return $"bad argument #{arg} to '{name}' ({message})";
    }

    /// <summary>Finds the function at debug record <paramref name="ar"/> in package.loaded, as "module.field".</summary>
    private static string? GlobalFunctionName(IntPtr L, byte* ar)
    {
        int top = lua_gettop(L);
        try
        {
            if (lua_checkstack(L, 8) == 0)
                return null;
            fixed (byte* what = "f\0"u8)
                lua_getinfo(L, what, ar);
            int fn = lua_gettop(L);
            if (GetField(L, RegistryIndex, "_LOADED") != TTable)
                return null;
            int loaded = lua_gettop(L);
            lua_pushnil(L);
            while (lua_next(L, loaded) != 0)
            {
                if (lua_type(L, -2) == TString)
                {
                    string? module = LuaString.GetIfString(L, -2);
                    if (lua_rawequal(L, fn, -1) != 0)
                        return Strip(module);
                    if (lua_type(L, -1) == TTable)
                    {
                        int lib = lua_gettop(L);
                        lua_pushnil(L);
                        while (lua_next(L, lib) != 0)
                        {
                            if (lua_type(L, -2) == TString && lua_rawequal(L, fn, -1) != 0)
                                return Strip(module + "." + LuaString.GetIfString(L, -2));
                            lua_pop(L, 1);
                        }
                    }
                }
                lua_settop(L, loaded + 1);
            }
            return null;
        }
        finally
        {
            lua_settop(L, top);
        }

        static string? Strip(string? name) => name != null && name.StartsWith("_G.", StringComparison.Ordinal) ? name[3..] : name;
    }
}
