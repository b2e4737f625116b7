using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Emberkit.Scripting.Native;

/// <summary>
/// Direct entry points into the Lua library that KeraLua ships, for the hot paths of the binding and the
/// built-in modules. Calls that never allocate and never run Lua code (so no garbage-collection step can
/// call a finalizer back into managed code, and nothing can block on the allocator) skip the GC
/// transition; everything else is an ordinary P/Invoke.
/// None of these may be used in a way that raises a Lua error from a managed frame: a longjmp across a
/// managed frame is not survivable, so callers only use raw accessors and report failures themselves.
/// </summary>
public static unsafe class LuaApi
{
    private const string Lib = "lua54";

    public const int RegistryIndex = -1000000 - 1000;
    public const int RidxMainThread = 1;
    public const int RidxGlobals = 2;
    public const int MultRet = -1;

    public const int TNone = -1, TNil = 0, TBoolean = 1, TLightUserdata = 2, TNumber = 3, TString = 4,
        TTable = 5, TFunction = 6, TUserdata = 7, TThread = 8;

    public const int Ok = 0, Yield = 1, ErrRun = 2, ErrSyntax = 3, ErrMem = 4, ErrErr = 5;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int UpvalueIndex(int i) => RegistryIndex - i;

    // ---- calls that never allocate and never run Lua code: the GC transition is skipped ----
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_absindex(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib), SuppressGCTransition] public static extern long lua_tointegerx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isinteger(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_iscfunction(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, long n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    /// <summary>
    /// Dropping slots only runs code when one of them is to-be-closed, and only the C function that marked
    /// it can drop it; lua_toclose is deliberately not bound, so here it only moves the top.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rotate(IntPtr L, int idx, int n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_copy(IntPtr L, int from, int to);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern ulong lua_rawlen(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawgeti(IntPtr L, int idx, long n);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawget(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr L, int idx);

    /// <summary>
    /// Only with the key the previous call left (or nil to start), as every caller iterates: then it only
    /// reads the table. An invalid key would raise an error, which is never survivable here anyway.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_next(IntPtr L, int idx);

    /// <summary>
    /// lua_tolstring for values already known to be strings: no conversion, so no allocation. For any
    /// other value use <see cref="lua_tolstring"/>.
    /// </summary>
    [DllImport(Lib, EntryPoint = "lua_tolstring"), SuppressGCTransition]
    public static extern byte* lua_tostringraw(IntPtr L, int idx, nuint* len);

    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_getallocf(IntPtr L, void** ud);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_setallocf(IntPtr L, delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*> f, void* ud);

    // ---- calls that may allocate, run metamethods or collect garbage ----
    // lua_checkstack may grow the stack and raw sets may grow the table.
    [DllImport(Lib)] public static extern int lua_checkstack(IntPtr L, int n);
    [DllImport(Lib)] public static extern void lua_rawseti(IntPtr L, int idx, long n);
    [DllImport(Lib)] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib)] public static extern byte* lua_tolstring(IntPtr L, int idx, nuint* len);
    [DllImport(Lib)] public static extern IntPtr lua_pushlstring(IntPtr L, byte* s, nuint len);
    [DllImport(Lib)] public static extern void lua_pushcclosure(IntPtr L, IntPtr fn, int n);
    [DllImport(Lib)] public static extern void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);
    [DllImport(Lib)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(Lib)] public static extern IntPtr lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);
    [DllImport(Lib)] public static extern int lua_setmetatable(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int lua_getiuservalue(IntPtr L, int idx, int n);
    [DllImport(Lib)] public static extern int lua_setiuservalue(IntPtr L, int idx, int n);
    [DllImport(Lib)] public static extern int lua_getfield(IntPtr L, int idx, byte* k);
    [DllImport(Lib)] public static extern void lua_setfield(IntPtr L, int idx, byte* k);
    [DllImport(Lib)] public static extern int lua_getglobal(IntPtr L, byte* name);
    [DllImport(Lib)] public static extern void lua_setglobal(IntPtr L, byte* name);
    [DllImport(Lib)] public static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);
    [DllImport(Lib)] public static extern int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);
    [DllImport(Lib)] public static extern int luaL_ref(IntPtr L, int t);
    [DllImport(Lib)] public static extern void luaL_unref(IntPtr L, int t, int r);
    [DllImport(Lib)] public static extern int lua_resume(IntPtr L, IntPtr from, int nargs, int* nresults);
    [DllImport(Lib)] public static extern IntPtr lua_newthread(IntPtr L);
    [DllImport(Lib)] public static extern void luaL_traceback(IntPtr L, IntPtr L1, byte* msg, int level);
    [DllImport(Lib)] public static extern int lua_status(IntPtr L);
    [DllImport(Lib)] public static extern void lua_xmove(IntPtr from, IntPtr to, int n);
    [DllImport(Lib)] public static extern int lua_closethread(IntPtr L, IntPtr from);
    [DllImport(Lib)] public static extern byte* lua_setupvalue(IntPtr L, int funcindex, int n);
    [DllImport(Lib)] public static extern int lua_getstack(IntPtr L, int level, void* ar);
    [DllImport(Lib)] public static extern int lua_getinfo(IntPtr L, byte* what, void* ar);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_remove(IntPtr L, int idx)
    {
        lua_rotate(L, idx, -1);
        lua_settop(L, -2);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_insert(IntPtr L, int idx) => lua_rotate(L, idx, 1);

    /// <summary>The name Lua gives a type code (as lua_typename; light userdata is plain "userdata").</summary>
    public static string TypeName(int type) => type switch
    {
        TNone => "no value",
        TNil => "nil",
        TBoolean => "boolean",
        TLightUserdata => "userdata",
        TNumber => "number",
        TString => "string",
        TTable => "table",
        TFunction => "function",
        TUserdata => "userdata",
        TThread => "thread",
        _ => "?",
    };
}
