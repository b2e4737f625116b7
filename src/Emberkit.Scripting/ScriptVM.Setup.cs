using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;
using Emberkit.Scripting.Files;
using Emberkit.Scripting.Native;
using static Emberkit.Scripting.Native.LuaApi;

namespace Emberkit.Scripting;

public sealed unsafe partial class ScriptVM
{
    /// <summary>
    /// Shared by every VM in the process and therefore used only under its lock. EmbeddedLua
    /// returns the cached array itself, so callers must not change it.
    /// </summary>
    private static readonly Dictionary<string, byte[]> LuaSources = new();

    /// <summary>Source of one of the binding's embedded Lua files.</summary>
    internal static byte[] EmbeddedLua(string name)
    {
        lock (LuaSources)
        {
            if (LuaSources.TryGetValue(name, out var b)) return b;
            using var s = typeof(ScriptVM).Assembly.GetManifestResourceStream("Emberkit.Scripting.Lua." + name)
                ?? throw new InvalidOperationException($"embedded script {name} is missing");
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            b = ms.ToArray();
            LuaSources[name] = b;
            return b;
        }
    }

    /// <summary>Runs an embedded chunk with the values already pushed as its arguments; keeps nresults.</summary>
    private void RunEmbedded(string name, int nargs, int nresults)
    {
        // The leading "=" makes Lua show the name as it stands, so an error in kernel.lua starts
        // with "[kernel]:" and the line number.
        LoadChunk(EmbeddedLua(name), "=[" + Path.GetFileNameWithoutExtension(name) + "]");
        // The arguments were pushed before the chunk, but a call needs the function below them:
        // with two arguments, a, b, f becomes f, a, b.
        if (nargs > 0) lua_insert(_L, -nargs - 1);
        // The handler comes out of kernel.lua, so that chunk itself has to run through a plain
        // protected call without a traceback.
        if (_msghRef == 0)
        {
            int status = lua_pcallk(_L, nargs, nresults, 0, IntPtr.Zero, IntPtr.Zero);
            if (status != Ok) { string m = LuaString.Get(_L, -1) ?? "?"; lua_pop(_L, 1); throw new ScriptException(m); }
        }
        else PCall(nargs, nresults);
    }

    /// <summary>Pushes a host C function as a closure carrying this VM, unwrapped.</summary>
    internal void PushRawClosure(IntPtr fn)
    {
        // The VM pointer becomes upvalue 1 of the closure, which lets a static callback find the
        // VM it belongs to.
        lua_pushlightuserdata(_L, SelfPointer);
        lua_pushcclosure(_L, fn, 1);
    }

    /// <summary>Pushes a host function wrapped so that its error marker becomes a Lua error.</summary>
    internal void PushHostFunction(HostFunction f)
    {
        // A Lua error raised in host code would jump across managed frames, so host functions
        // return a marker and the kernel's Lua wrapper raises the error. Needs _wrapRef from
        // LoadKernel.
        lua_rawgeti(_L, RegistryIndex, _wrapRef);
        PushRawClosure(f.Pointer);
        lua_pushinteger(_L, f.Args);
        lua_pushinteger(_L, f.Results);
        int status = lua_pcallk(_L, 3, 1, 0, IntPtr.Zero, IntPtr.Zero);
        if (status != Ok) { string m = LuaString.Get(_L, -1) ?? "?"; lua_pop(_L, 1); throw new ScriptException(m); }
    }

    /// <summary>
    /// Pops the top value into the table just below it. The name is pinned only for the call, as
    /// Lua makes its own copy.
    /// </summary>
    private void SetFieldTop(string name)
    {
        fixed (byte* n = LuaString.Z(name)) lua_setfield(_L, -2, n);
    }

    /// <summary>
    /// Pushes one value, nil when the field is absent; a negative idx counts from the top before
    /// that push.
    /// </summary>
    private void GetField(int idx, string name)
    {
        fixed (byte* n = LuaString.Z(name)) lua_getfield(_L, idx, n);
    }

    private void SetGlobalTop(string name)
    {
        fixed (byte* n = LuaString.Z(name)) lua_setglobal(_L, n);
    }

    // ------------------------------------------------------------------ kernel

    private void LoadKernel()
    {
        // kernel.lua receives the error marker first and the IsDestroyed callback second. The
        // callback is pushed raw because the wrapper does not exist yet.
        lua_pushlightuserdata(_L, LuaMarshal.ErrorMarker);
        PushRawClosure((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Builtins.IsDestroyed);
        RunEmbedded("kernel.lua", 2, 1);
        // luaL_ref pops what it stores, so a copy is referenced and the kernel table stays on top
        // for the field reads below.
        lua_pushvalue(_L, -1);
        _kernelRef = luaL_ref(_L, RegistryIndex);
        GetField(-1, "wrap");
        _wrapRef = luaL_ref(_L, RegistryIndex);
        GetField(-1, "msgh");
        _msghRef = luaL_ref(_L, RegistryIndex);
        GetField(-1, "IsNull");
        SetGlobalTop("IsNull");
        lua_pop(_L, 1);

        // Weak-valued cache: host slot -> userdata, so one object is one userdata while scripts hold it.
        lua_createtable(_L, 0, 0);
        lua_createtable(_L, 0, 1);
        LuaString.Push(_L, "v"u8);
        SetFieldTop("__mode");
        lua_setmetatable(_L, -2);
        _objectCacheRef = luaL_ref(_L, RegistryIndex);
    }

    private void InstallCompatibility() => RunEmbedded("compat51.lua", 0, 0);

    /// <summary>Restarts the collector (stopped during set-up) in the given mode.</summary>
    private void StartCollector(ScriptCollectorMode mode)
    {
        // Any mode other than Incremental selects the generational collector below.
        State.GarbageCollector(KeraLua.LuaGC.Restart, 0);
        // Through the base library: the C API's mode switch takes variadic arguments, which a P/Invoke
        // cannot pass portably.
        LoadChunk(mode == ScriptCollectorMode.Incremental ? "collectgarbage('incremental')"u8 : "collectgarbage('generational')"u8, "=[collector]");
        lua_pcallk(_L, 0, 0, 0, IntPtr.Zero, IntPtr.Zero);
    }

    /// <summary>
    /// The outer chunk runs once and returns the new print, which keeps its helpers as locals: a
    /// script that later replaces the global tostring does not change print. Counting with select
    /// keeps nil arguments, so print(nil, 1) logs "nil", a tab and "1".
    /// </summary>
    private void InstallPrintToLog()
    {
        LoadChunk("""
            local sink, select, tostring, concat = ...
            return function(...)
              local n = select("#", ...)
              local t = {}
              for i = 1, n do t[i] = tostring((select(i, ...))) end
              sink(concat(t, "\t"))
            end
            """u8, "=[print]");
        // Pushes the chunk's four arguments in the order it unpacks them: sink, select, tostring,
        // concat.
        PushHostFunction(new HostFunction(&Builtins.PrintToLog, 1, 0));
        fixed (byte* n = "select\0"u8) lua_getglobal(_L, n);
        fixed (byte* n = "tostring\0"u8) lua_getglobal(_L, n);
        fixed (byte* n = "table\0"u8) lua_getglobal(_L, n);
        GetField(-1, "concat");
        // Removes the table library from under its concat function, leaving exactly four arguments
        // above the chunk.
        lua_remove(_L, -2);
        lua_pcallk(_L, 4, 1, 0, IntPtr.Zero, IntPtr.Zero);
        SetGlobalTop("print");
    }

    // ------------------------------------------------------------------ file finder

    private string ReadPackagePath()
    {
        fixed (byte* pkg = "package\0"u8) lua_getglobal(_L, pkg);
        GetField(-1, "path");
        string path = LuaString.Get(_L, -1) ?? "";
        lua_pop(_L, 2);
        return path;
    }

    /// <summary>The default finder searches package.path as it is now, so scripts may change it.</summary>
    private void FollowPackagePath()
    {
        // Runs on each load through the default finder, so the patterns are rebuilt only when the
        // text has changed.
        string path = ReadPackagePath();
        if (path == _packagePath) return;
        _packagePath = path;
        // Iterates over a copy because removing a pattern changes the list. Every pattern goes,
        // including any that did not come from package.path.
        foreach (var p in _defaultFinder!.SearchPaths.ToArray()) _defaultFinder.RemoveSearchPattern(p);
        // Keeps the order and drops blank parts: "./?.lua; ;lib/?.lua" gives two patterns.
        foreach (var p in path.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)) _defaultFinder.AddSearchPattern(p);
    }

    private void InstallFileFinder()
    {
        // Scripts arrive by hot update, so nothing they run may load native code: package.loadlib goes,
        // package.cpath is empty and no searcher reads C libraries.
        fixed (byte* pkg = "package\0"u8) lua_getglobal(_L, pkg);
        lua_pushnil(_L);
        fixed (byte* k = "loadlib\0"u8) lua_setfield(_L, -2, k);
        fixed (byte* empty = ""u8) lua_pushlstring(_L, empty, 0);
        fixed (byte* k = "cpath\0"u8) lua_setfield(_L, -2, k);
        lua_pop(_L, 1);

        // package.searchers = { preload, finder }: require asks the finder and nothing else.
        fixed (byte* pkg = "package\0"u8) lua_getglobal(_L, pkg);
        GetField(-1, "searchers");
        lua_createtable(_L, 2, 0);
        lua_rawgeti(_L, -2, 1);
        lua_rawseti(_L, -2, 1);
        PushHostFunction(new HostFunction(&Builtins.SearchFinder, 1, -1));
        lua_rawseti(_L, -2, 2);
        lua_pushvalue(_L, -1);
        fixed (byte* k = "searchers\0"u8) lua_setfield(_L, -4, k);
        fixed (byte* k = "loaders\0"u8) lua_setfield(_L, -3, k);
        lua_pop(_L, 2);

        // loadfile and dofile read through the finder too.
        PushHostFunction(new HostFunction(&Builtins.LoadFile, -1, -1));
        lua_pushvalue(_L, -1);
        SetGlobalTop("loadfile");
        LoadChunk("local loadfile, assert = ... return function(name) local f = assert(loadfile(name)) return f() end"u8, "=[dofile]");
        lua_insert(_L, -2);
        fixed (byte* a = "assert\0"u8) lua_getglobal(_L, a);
        lua_pcallk(_L, 2, 1, 0, IntPtr.Zero, IntPtr.Zero);
        SetGlobalTop("dofile");
    }

    /// <summary>Loads a script through the finder and pushes its chunk function; returns false and pushes a message otherwise.</summary>
    internal bool LoadThroughFinder(IntPtr L, string fileName, string? mode)
    {
        // A finder other than the default one is left alone, so package.path has no effect on it.
        if (_defaultFinder is not null && ReferenceEquals(_finder, _defaultFinder)) FollowPackagePath();
        byte[]? bytes = _finder.ReadFile(fileName);
        if (bytes is null)
        {
            LuaString.Push(L, $"cannot open {fileName}");
            return false;
        }
        byte[] name = LuaString.Z("@" + ScriptFileFinder.ChunkNameOf(fileName));
        // Without a mode, both source text and compiled chunks are accepted.
        byte[] m = LuaString.Z(mode ?? "bt");
        var chunk = FileChunk.Of(bytes);
        int status;
        fixed (byte* p = chunk)
        fixed (byte* n = name)
        fixed (byte* mp = m)
            status = luaL_loadbufferx(L, p, (nuint)chunk.Length, n, mp);
        // On failure Lua has pushed its own message, so both ways of returning false leave one
        // message on top.
        return status == Ok;
    }

    // ------------------------------------------------------------------ value types

    private readonly int[] _valueMetaRefs = new int[6];
    /// <summary>
    /// Maps a metatable to its kind number, the reverse of _valueMetaRefs.
    /// </summary>
    private int _valueKindsRef;

    private void InstallValueTypes()
    {
        RunEmbedded("values.lua", 0, 1);
        lua_createtable(_L, 0, 5);
        // The position plus one is the number cast to ValueKind, from 1 for Vector2 to 5 for Rect,
        // so this order must match the enum. Slot 0 of the reference array stays unused.
        string[] names = ["Vector2", "Vector3", "Quaternion", "Color", "Rect"];
        for (int i = 0; i < names.Length; i++)
        {
            GetField(-2, names[i]);
            // luaL_ref consumes one copy of the metatable; the other becomes the key in the kinds
            // table.
            lua_pushvalue(_L, -1);
            _valueMetaRefs[i + 1] = luaL_ref(_L, RegistryIndex);
            lua_pushinteger(_L, i + 1);
            lua_rawset(_L, -3);
        }
        _valueKindsRef = luaL_ref(_L, RegistryIndex);
        lua_pop(_L, 1);
    }

    internal int ValueMetatable(ValueKind kind) => _valueMetaRefs[(int)kind];

    internal ValueKind ValueKindOf(IntPtr L, int idx)
    {
        // Nothing is pushed when the value has no metatable, so returning at once leaves the stack
        // as it was.
        if (lua_getmetatable(L, idx) == 0) return ValueKind.None;
        lua_rawgeti(L, RegistryIndex, _valueKindsRef);
        // Swaps the two top values so that the metatable lies above the kinds table and can serve
        // as the lookup key.
        lua_rotate(L, -2, 1);
        lua_rawget(L, -2);
        // A metatable that is not a value type's, such as a host object's, finds nil, which
        // converts to 0.
        long k = lua_tointegerx(L, -1, null);
        lua_settop(L, -3);
        return (ValueKind)k;
    }

    // ------------------------------------------------------------------ native modules

    private void OpenModules()
    {
        // "bit" (also a global, as in LuaJIT), "cjson", "cjson.safe" and "pb".
        Emberkit.Scripting.ScriptModules.OpenAll(State);
        lua_settop(_L, 0);
    }
}
