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

    /// <summary>The pseudo-index of the registry table.</summary>
    public const int RegistryIndex = -1000000 - 1000;

    /// <summary>The registry slot that holds the VM's main thread.</summary>
    public const int RidxMainThread = 1;

    /// <summary>The registry slot that holds the globals table.</summary>
    public const int RidxGlobals = 2;

    /// <summary>As a result count of a call: keep every result the function returns.</summary>
    public const int MultRet = -1;

    /// <summary>Type code of an index past the top of the stack (no value at all).</summary>
    public const int TNone = -1;

    /// <summary>Type code of nil.</summary>
    public const int TNil = 0;

    /// <summary>Type code of a boolean.</summary>
    public const int TBoolean = 1;

    /// <summary>Type code of a light userdata (a bare pointer with no metatable of its own).</summary>
    public const int TLightUserdata = 2;

    /// <summary>Type code of a number, integer or float.</summary>
    public const int TNumber = 3;

    /// <summary>Type code of a string.</summary>
    public const int TString = 4;

    /// <summary>Type code of a table.</summary>
    public const int TTable = 5;

    /// <summary>Type code of a Lua or C function.</summary>
    public const int TFunction = 6;

    /// <summary>Type code of a full userdata (a host object's box, for example).</summary>
    public const int TUserdata = 7;

    /// <summary>Type code of a thread (a coroutine).</summary>
    public const int TThread = 8;

    /// <summary>Status: the call or load succeeded.</summary>
    public const int Ok = 0;

    /// <summary>Status: the coroutine yielded and can be resumed.</summary>
    public const int Yield = 1;

    /// <summary>Status: a run-time error; its message is on the stack.</summary>
    public const int ErrRun = 2;

    /// <summary>Status: the chunk did not compile; the message is on the stack.</summary>
    public const int ErrSyntax = 3;

    /// <summary>Status: the allocator refused memory.</summary>
    public const int ErrMem = 4;

    /// <summary>Status: the message handler itself raised an error.</summary>
    public const int ErrErr = 5;

    /// <summary>The pseudo-index of the running C closure's upvalue <paramref name="i"/> (1-based).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int UpvalueIndex(int i) => RegistryIndex - i;

    // ---- calls that never allocate and never run Lua code: the GC transition is skipped ----
    /// <summary>The index of the top slot, which is the number of values on the stack.</summary>
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    /// <summary>The absolute index of <paramref name="idx"/>, which stays valid while the stack grows or shrinks above it.</summary>
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_absindex(IntPtr L, int idx);
    /// <summary>The type code (<see cref="TNil"/> ... <see cref="TThread"/>) of the value at <paramref name="idx"/>, <see cref="TNone"/> past the top.</summary>
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    /// <summary>The value at <paramref name="idx"/> as a float; 0 when it is neither a number nor a numeric string, and <paramref name="isnum"/> (when not null) tells which.</summary>
    [DllImport(Lib), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);
    /// <summary>The value at <paramref name="idx"/> as an integer; 0 when it has no exact integer value, and <paramref name="isnum"/> (when not null) tells which.</summary>
    [DllImport(Lib), SuppressGCTransition] public static extern long lua_tointegerx(IntPtr L, int idx, int* isnum);
    /// <summary>1 for any value but nil and false, else 0.</summary>
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    /// <summary>The block of a full userdata or the pointer of a light one at <paramref name="idx"/>; zero for any other value.</summary>
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_touserdata(IntPtr L, int idx);
    /// <summary>A pointer that identifies the table, function, thread or userdata at <paramref name="idx"/>; only good for comparing identities.</summary>
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int idx);
    /// <summary>1 when the value at <paramref name="idx"/> is a number with the integer subtype.</summary>
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isinteger(IntPtr L, int idx);
    /// <summary>1 when the value at <paramref name="idx"/> is a C function (a host function, for example).</summary>
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_iscfunction(IntPtr L, int idx);
    /// <summary>Pushes a float.</summary>
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    /// <summary>Pushes an integer.</summary>
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, long n);
    /// <summary>Pushes false for 0 and true for any other value.</summary>
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    /// <summary>Pushes nil.</summary>
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    /// <summary>Pushes a bare pointer as a light userdata.</summary>
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);
    /// <summary>Pushes a copy of the value at <paramref name="idx"/>.</summary>
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    /// <summary>
    /// Dropping slots only runs code when one of them is to-be-closed, and only the C function that marked
    /// it can drop it; lua_toclose is deliberately not bound, so here it only moves the top.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    /// <summary>Rotates the slots from <paramref name="idx"/> to the top by <paramref name="n"/> places towards the top (away from it when negative).</summary>
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rotate(IntPtr L, int idx, int n);
    /// <summary>Replaces the value at <paramref name="to"/> with the one at <paramref name="from"/>.</summary>
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_copy(IntPtr L, int from, int to);
    /// <summary>1 when the two values are primitively equal (no __eq metamethod).</summary>
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);
    /// <summary>The raw length: a string's byte count, a table's border without __len, a userdata's block size; 0 for others.</summary>
    [DllImport(Lib), SuppressGCTransition] public static extern ulong lua_rawlen(IntPtr L, int idx);
    /// <summary>Pushes t[n] of the table at <paramref name="idx"/> without metamethods; returns the pushed value's type code.</summary>
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawgeti(IntPtr L, int idx, long n);
    /// <summary>Replaces the key on top with t[key] of the table at <paramref name="idx"/>, without metamethods; returns the value's type code.</summary>
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawget(IntPtr L, int idx);
    /// <summary>Pushes the metatable of the value at <paramref name="idx"/> and returns 1, or pushes nothing and returns 0 when it has none.</summary>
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

    /// <summary>The VM's allocator function; its opaque pointer is written to <paramref name="ud"/> when not null.</summary>
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_getallocf(IntPtr L, void** ud);
    /// <summary>Replaces the VM's allocator function and its opaque pointer.</summary>
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_setallocf(IntPtr L, delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*> f, void* ud);

    // ---- calls that may allocate, run metamethods or collect garbage ----
    // lua_checkstack may grow the stack and raw sets may grow the table.
    /// <summary>Makes room for <paramref name="n"/> more slots; 0 when the stack cannot grow that far.</summary>
    [DllImport(Lib)] public static extern int lua_checkstack(IntPtr L, int n);
    /// <summary>Sets t[n] of the table at <paramref name="idx"/> to the value on top, without metamethods, and pops it.</summary>
    [DllImport(Lib)] public static extern void lua_rawseti(IntPtr L, int idx, long n);
    /// <summary>Sets t[key] = value of the table at <paramref name="idx"/> from the two values on top (key below value), without metamethods, and pops both.</summary>
    [DllImport(Lib)] public static extern void lua_rawset(IntPtr L, int idx);
    /// <summary>The value at <paramref name="idx"/> as a string, its byte count in <paramref name="len"/>; converts a number in place (which allocates) and returns null for any other type.</summary>
    [DllImport(Lib)] public static extern byte* lua_tolstring(IntPtr L, int idx, nuint* len);
    /// <summary>Pushes a copy of <paramref name="len"/> bytes as a string (embedded zeros allowed); returns Lua's internal copy.</summary>
    [DllImport(Lib)] public static extern IntPtr lua_pushlstring(IntPtr L, byte* s, nuint len);
    /// <summary>Pushes a C function taking the <paramref name="n"/> values on top as its upvalues.</summary>
    [DllImport(Lib)] public static extern void lua_pushcclosure(IntPtr L, IntPtr fn, int n);
    /// <summary>Pushes an unmanaged host function taking the <paramref name="n"/> values on top as its upvalues.</summary>
    [DllImport(Lib)] public static extern void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);
    /// <summary>Pushes a new table with room for <paramref name="narr"/> list items and <paramref name="nrec"/> other keys.</summary>
    [DllImport(Lib)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    /// <summary>Pushes a new full userdata of <paramref name="size"/> bytes with <paramref name="nuvalue"/> user values and returns its block.</summary>
    [DllImport(Lib)] public static extern IntPtr lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);
    /// <summary>Pops a table (or nil) and makes it the metatable of the value at <paramref name="idx"/>.</summary>
    [DllImport(Lib)] public static extern int lua_setmetatable(IntPtr L, int idx);
    /// <summary>Pushes user value <paramref name="n"/> of the userdata at <paramref name="idx"/> and returns its type code; pushes nil and returns <see cref="TNone"/> when there is no such value.</summary>
    [DllImport(Lib)] public static extern int lua_getiuservalue(IntPtr L, int idx, int n);
    /// <summary>Pops a value into user value <paramref name="n"/> of the userdata at <paramref name="idx"/>; 0 when the userdata has no such slot.</summary>
    [DllImport(Lib)] public static extern int lua_setiuservalue(IntPtr L, int idx, int n);
    /// <summary>Pushes t[k] of the value at <paramref name="idx"/> (metamethods run); returns the type code of the value.</summary>
    [DllImport(Lib)] public static extern int lua_getfield(IntPtr L, int idx, byte* k);
    /// <summary>Sets t[k] of the value at <paramref name="idx"/> to the value on top (metamethods run) and pops it.</summary>
    [DllImport(Lib)] public static extern void lua_setfield(IntPtr L, int idx, byte* k);
    /// <summary>Pushes the global <paramref name="name"/> and returns its type code.</summary>
    [DllImport(Lib)] public static extern int lua_getglobal(IntPtr L, byte* name);
    /// <summary>Pops the value on top into the global <paramref name="name"/>.</summary>
    [DllImport(Lib)] public static extern void lua_setglobal(IntPtr L, byte* name);
    /// <summary>Calls the function below its <paramref name="nargs"/> arguments in protected mode, with the message handler at <paramref name="msgh"/> (0 for none); returns a status code, with the results or the error message on the stack.</summary>
    [DllImport(Lib)] public static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);
    /// <summary>Compiles a chunk (text or precompiled, as <paramref name="mode"/> allows) and pushes it as a function; <paramref name="name"/> names it in messages. Returns a status code, the message pushed on failure.</summary>
    [DllImport(Lib)] public static extern int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);
    /// <summary>Pops the value on top into a new slot of the table at <paramref name="t"/> and returns the slot's number (a reference); nil is not stored and gets -1.</summary>
    [DllImport(Lib)] public static extern int luaL_ref(IntPtr L, int t);
    /// <summary>Frees reference <paramref name="r"/> of the table at <paramref name="t"/> for reuse.</summary>
    [DllImport(Lib)] public static extern void luaL_unref(IntPtr L, int t, int r);
    /// <summary>Starts or continues the coroutine <paramref name="L"/> with <paramref name="nargs"/> arguments; returns <see cref="Yield"/>, <see cref="Ok"/> when it finished, or an error status, with the count of values it left in <paramref name="nresults"/>.</summary>
    [DllImport(Lib)] public static extern int lua_resume(IntPtr L, IntPtr from, int nargs, int* nresults);
    /// <summary>Pushes a new thread (coroutine state) sharing the globals of <paramref name="L"/> and returns it.</summary>
    [DllImport(Lib)] public static extern IntPtr lua_newthread(IntPtr L);
    /// <summary>Pushes a stack traceback of <paramref name="L1"/>, starting at <paramref name="level"/> and headed by <paramref name="msg"/> when not null.</summary>
    [DllImport(Lib)] public static extern void luaL_traceback(IntPtr L, IntPtr L1, byte* msg, int level);
    /// <summary>The status of the thread: <see cref="Ok"/> when it can run or has finished, <see cref="Yield"/> when suspended, or the error that stopped it.</summary>
    [DllImport(Lib)] public static extern int lua_status(IntPtr L);
    /// <summary>Pops <paramref name="n"/> values from <paramref name="from"/> and pushes them on <paramref name="to"/> (threads of the same VM).</summary>
    [DllImport(Lib)] public static extern void lua_xmove(IntPtr from, IntPtr to, int n);
    /// <summary>Resets a thread: empties its stack and closes its pending to-be-closed variables; returns a status code.</summary>
    [DllImport(Lib)] public static extern int lua_closethread(IntPtr L, IntPtr from);
    /// <summary>Pops a value into upvalue <paramref name="n"/> of the function at <paramref name="funcindex"/>; returns the upvalue's name, or null (and pops nothing) when there is none.</summary>
    [DllImport(Lib)] public static extern byte* lua_setupvalue(IntPtr L, int funcindex, int n);
    /// <summary>Fills the activation record at <paramref name="ar"/> for the function running <paramref name="level"/> calls down (0 is the current one); 0 when the stack is not that deep.</summary>
    [DllImport(Lib)] public static extern int lua_getstack(IntPtr L, int level, void* ar);
    /// <summary>Fills the fields that <paramref name="what"/> asks for into the activation record at <paramref name="ar"/>; 0 for an invalid option.</summary>
    [DllImport(Lib)] public static extern int lua_getinfo(IntPtr L, byte* what, void* ar);

    /// <summary>Pops <paramref name="n"/> values.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    /// <summary>Removes the value at <paramref name="idx"/>, moving the ones above it down.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_remove(IntPtr L, int idx)
    {
        lua_rotate(L, idx, -1);
        lua_settop(L, -2);
    }

    /// <summary>Moves the value on top into <paramref name="idx"/>, moving the ones above it up.</summary>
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
