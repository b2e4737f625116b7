using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Emberkit.Engine.Logging;
using Emberkit.Scripting.Files;
using Emberkit.Scripting.Native;
using static Emberkit.Scripting.Native.LuaApi;

namespace Emberkit.Scripting;

/// <summary>
/// The Lua VM the game's scripts run in (Lua 5.4 with a 5.1 compatibility layer), with every host class
/// registered. One main thread owns it: host code and scripts call each other only from that thread.
/// </summary>
public sealed unsafe partial class ScriptVM : IDisposable
{
    private KeraLua.Lua? _lua;
    private IntPtr _L;
    private GCHandle _self;
    private readonly ConcurrentQueue<int> _releasedRefs = new();
    private int _kernelRef, _msghRef, _wrapRef, _objectCacheRef;
    private Exception? _lastHostException;
    private IScriptFileFinder _finder;
    private LuaMemory.Budget* _budget;
    private readonly ScriptFileFinder? _defaultFinder;
    private string? _packagePath;

    internal ObjectHandles Handles { get; } = new();

    /// <summary>
    /// Creates the VM on the calling thread, which becomes its owner: the standard libraries, the 5.1 compatibility
    /// layer, the script file finder and, as <paramref name="options"/> say (defaults when null), the modules and host
    /// classes.
    /// </summary>
    public ScriptVM(ScriptVMOptions? options = null)
    {
        options ??= new ScriptVMOptions();
        Log = options.Log;
        _lua = new KeraLua.Lua(openLibs: true) { Encoding = System.Text.Encoding.UTF8 };
        _L = _lua.Handle;
        if (options.MemoryLimit <= 0)
            throw new ArgumentOutOfRangeException(nameof(options), "the memory limit must be positive");
        _budget = LuaMemory.Install(_L, options.MemoryLimit, MemoryBytes);
        _self = GCHandle.Alloc(this, GCHandleType.Normal);
        lua_settop(_L, 0);
        // Set-up only builds what lives as long as the VM: collecting during it would be wasted work.
        _lua.GarbageCollector(KeraLua.LuaGC.Stop, 0);

        LoadKernel();
        InstallCompatibility();
        _finder = options.FileFinder ?? (_defaultFinder = ScriptFileFinder.FromPackagePath(_packagePath = ReadPackagePath()));
        InstallFileFinder();
        if (!options.PrintToLog || Log is null) { } else InstallPrintToLog();
        InstallValueTypes();
        if (options.OpenModules) OpenModules();
        if (options.RegisterHostClasses) RegisterHostClasses();
        lua_settop(_L, 0);
        StartCollector(options.Collector);
    }

    /// <summary>The KeraLua state, for code that works with the raw API (native modules).</summary>
    public KeraLua.Lua State => _lua ?? throw new ObjectDisposedException(nameof(ScriptVM));

    /// <summary>The raw lua_State pointer of the main thread.</summary>
    public IntPtr Handle => _L;

    /// <summary>True once the VM was closed; references to its values are dead from then on.</summary>
    public bool IsDisposed => _lua is null;

    /// <summary>
    /// Where missing functions and (unless turned off) print output are written; null writes nowhere.
    /// </summary>
    public EngineLog? Log { get; set; }

    /// <summary>The finder asked for the bytes of every script loaded by require, dofile, loadfile and DoFile.</summary>
    public IScriptFileFinder FileFinder
    {
        get => _finder;
        set => _finder = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>package.path as it is now (Lua's default unless changed): seed patterns for a finder.</summary>
    public string PackagePath => IsDisposed ? "" : ReadPackagePath();

    /// <summary>Number of host objects scripts currently hold.</summary>
    public int HostObjectCount => Handles.Count;

    internal IntPtr SelfPointer => GCHandle.ToIntPtr(_self);

    /// <summary>The VM of a host closure (every host closure carries it as upvalue 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ScriptVM FromState(IntPtr L) =>
        (ScriptVM)GCHandle.FromIntPtr(lua_touserdata(L, UpvalueIndex(1))).Target!;

    // ------------------------------------------------------------------ running code

    /// <summary>Runs a chunk of source (or a compiled chunk) and returns all its results.</summary>
    public object?[] DoString(string source, string chunkName = "chunk")
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(source);
        return DoBytes(bytes, chunkName);
    }

    /// <summary>Runs source text or a binary chunk (as string.dump makes) and returns all its results.</summary>
    public object?[] DoBytes(ReadOnlySpan<byte> chunk, string chunkName)
    {
        EnsureAlive();
        DrainReleased();
        int top = lua_gettop(_L);
        LoadChunk(chunk, "@" + chunkName);
        return CallAndCollect(top, 0);
    }

    /// <summary>Runs a script found through the file finder (the entry script, for example).</summary>
    public object?[] DoFile(string fileName)
    {
        EnsureAlive();
        var bytes = _finder.ReadFile(fileName) ?? throw new ScriptException($"cannot open {fileName}: no such script");
        return DoBytes(FileChunk.Of(bytes), ScriptFileFinder.ChunkNameOf(fileName));
    }

    /// <summary>require(name) from host code.</summary>
    public object? Require(string module)
    {
        var require = GetFunction("require") ?? throw new ScriptException("require is missing");
        try { var r = require.Invoke(module); return r.Length > 0 ? r[0] : null; }
        finally { require.Release(); }
    }

    private void LoadChunk(ReadOnlySpan<byte> chunk, string chunkName)
    {
        byte[] name = LuaString.Z(chunkName);
        int status;
        fixed (byte* p = chunk)
        fixed (byte* n = name)
        fixed (byte* mode = "bt\0"u8)
            status = luaL_loadbufferx(_L, p, (nuint)chunk.Length, n, mode);
        if (status != Ok)
        {
            string msg = LuaString.Get(_L, -1) ?? "cannot load chunk";
            var raised = RaisedValue.Take(_L, this);
            lua_pop(_L, 1);
            throw new ScriptException(msg, "", null, raised);
        }
    }

    /// <summary>Calls the function at stack position top+1 with the nargs values above it; collects results.</summary>
    internal object?[] CallAndCollect(int top, int nargs)
    {
        PCall(nargs, MultRet);
        int n = lua_gettop(_L) - top;
        if (n == 0) return [];
        var results = new object?[n];
        for (int i = 0; i < n; i++) results[i] = LuaMarshal.ToObject(_L, this, top + 1 + i);
        lua_settop(_L, top);
        return results;
    }

    /// <summary>lua_pcall with the traceback handler; a failure becomes a <see cref="ScriptException"/>.</summary>
    internal void PCall(int nargs, int nresults)
    {
        int func = lua_gettop(_L) - nargs;
        lua_rawgeti(_L, RegistryIndex, _msghRef);
        lua_insert(_L, func);
        _lastHostException = null;
        int status;
        using (LuaMemory.EnterLua(_L))
            status = lua_pcallk(_L, nargs, nresults, func, IntPtr.Zero, IntPtr.Zero);
        lua_remove(_L, func);
        if (status != Ok) throw TakeError();
    }

    /// <summary>
    /// Turns the error value at the top of the stack (popped) into an exception that keeps the value, with
    /// the text and traceback the message handler left.
    /// </summary>
    private ScriptException TakeError()
    {
        var raised = RaisedValue.Take(_L, this);
        string? text = LuaString.GetIfString(_L, -1);
        lua_pop(_L, 1);
        PushKernel("lastError");
        string? handled = LuaString.GetIfString(_L, -1);
        lua_pop(_L, 1);
        if (handled is not null)
        {
            lua_rawgeti(_L, RegistryIndex, _kernelRef);
            lua_pushnil(_L);
            SetFieldTop("lastError");
            lua_pop(_L, 1);
            text = handled;
        }
        return MakeException(text ?? "error object is not a string", raised);
    }

    private ScriptException MakeException(string text, RaisedValue raised)
    {
        const string marker = "\nstack traceback:\n";
        int at = text.IndexOf(marker, StringComparison.Ordinal);
        string message = at < 0 ? text : text[..at];
        string traceback = at < 0 ? "" : text[(at + 1)..];
        Exception? inner = _lastHostException is { } h && message.EndsWith(h.Message, StringComparison.Ordinal) ? h : null;
        _lastHostException = null;
        return new ScriptException(message, traceback, inner, raised);
    }

    internal void NoteHostException(Exception e) => _lastHostException = e;

    // ------------------------------------------------------------------ globals by dotted name

    // Dotted paths as registry references to their parts' Lua strings, so a name called every frame is
    // split once and looked up without pushing (and hashing) a new string per part.
    private readonly Dictionary<string, int[]> _pathParts = new(StringComparer.Ordinal);
    private const int MaxCachedPaths = 4096;

    private int[] PathParts(string path)
    {
        if (_pathParts.TryGetValue(path, out var parts)) return parts;
        if (_pathParts.Count >= MaxCachedPaths)
        {
            foreach (var old in _pathParts.Values) foreach (int r in old) luaL_unref(_L, RegistryIndex, r);
            _pathParts.Clear();
        }
        string[] names = path.Split('.');
        parts = new int[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            LuaString.Push(_L, names[i]);
            parts[i] = luaL_ref(_L, RegistryIndex);
        }
        _pathParts[path] = parts;
        return parts;
    }

    /// <summary>Pushes the value at a dotted path ("Network.OnSocket"); returns its Lua type (nil when absent).</summary>
    internal int PushPath(string path)
    {
        var parts = PathParts(path);
        lua_rawgeti(_L, RegistryIndex, RidxGlobals);
        foreach (int part in parts)
        {
            if (lua_type(_L, -1) != TTable) { lua_pop(_L, 1); lua_pushnil(_L); return TNil; }
            lua_rawgeti(_L, RegistryIndex, part);
            lua_rawget(_L, -2);
            lua_remove(_L, -2);
        }
        return lua_type(_L, -1);
    }

    /// <summary>A reference to the global function at a dotted path, or null (logged) when there is none.</summary>
    public ScriptFunction? GetFunction(string path)
    {
        EnsureAlive();
        if (PushPath(path) != TFunction)
        {
            lua_pop(_L, 1);
            Log?.Error($"script function '{path}' not found");
            return null;
        }
        return new ScriptFunction(this, luaL_ref(_L, RegistryIndex));
    }

    /// <summary>Whether a function lives at a dotted path (nothing is logged either way).</summary>
    public bool HasFunction(string path)
    {
        if (IsDisposed) return false;
        bool found = PushPath(path) == TFunction;
        lua_pop(_L, 1);
        return found;
    }

    /// <summary>A reference to the table at a dotted path, or null when there is none.</summary>
    public ScriptTable? GetTable(string path)
    {
        EnsureAlive();
        if (PushPath(path) != TTable) { lua_pop(_L, 1); return null; }
        return new ScriptTable(this, luaL_ref(_L, RegistryIndex));
    }

    /// <summary>A reference to a new empty table (the caller owns it and releases it when done).</summary>
    public ScriptTable NewTable()
    {
        EnsureAlive();
        lua_createtable(_L, 0, 0);
        return new ScriptTable(this, luaL_ref(_L, RegistryIndex));
    }

    /// <summary>
    /// Calls the global function at a dotted path with the arguments and returns all its results, or null
    /// (logged) when the function does not exist. Script errors surface as <see cref="ScriptException"/>.
    /// </summary>
    public object?[]? CallFunction(string path, params object?[] args)
    {
        if (!BeginCall(path, out int top)) return null;
        foreach (var a in args) LuaMarshal.PushObject(_L, this, a);
        return FinishCall(top, args.Length);
    }

    /// <summary><see cref="CallFunction(string, object?[])"/> with one argument, pushed without boxing.</summary>
    public object?[]? CallFunction<T1>(string path, T1 a)
    {
        if (!BeginCall(path, out int top)) return null;
        LuaMarshal.PushValue(_L, this, a);
        return FinishCall(top, 1);
    }

    /// <summary><see cref="CallFunction(string, object?[])"/> with two arguments, pushed without boxing.</summary>
    public object?[]? CallFunction<T1, T2>(string path, T1 a, T2 b)
    {
        if (!BeginCall(path, out int top)) return null;
        LuaMarshal.PushValue(_L, this, a);
        LuaMarshal.PushValue(_L, this, b);
        return FinishCall(top, 2);
    }

    /// <summary><see cref="CallFunction(string, object?[])"/> with three arguments, pushed without boxing.</summary>
    public object?[]? CallFunction<T1, T2, T3>(string path, T1 a, T2 b, T3 c)
    {
        if (!BeginCall(path, out int top)) return null;
        LuaMarshal.PushValue(_L, this, a);
        LuaMarshal.PushValue(_L, this, b);
        LuaMarshal.PushValue(_L, this, c);
        return FinishCall(top, 3);
    }

    /// <summary>Pushes the function at <paramref name="path"/>; false (logged, stack unchanged) when there is none.</summary>
    private bool BeginCall(string path, out int top)
    {
        top = 0;
        if (IsDisposed) return false;
        DrainReleased();
        top = lua_gettop(_L);
        // The traceback handler goes under the function, so the call needs no stack shuffling.
        lua_rawgeti(_L, RegistryIndex, _msghRef);
        if (PushPath(path) == TFunction) return true;
        lua_settop(_L, top);
        Log?.Error($"script function '{path}' not found");
        return false;
    }

    /// <summary>Calls what <see cref="BeginCall"/> pushed, with the nargs values above it; collects the results.</summary>
    private object?[] FinishCall(int top, int nargs)
    {
        _lastHostException = null;
        int status;
        using (LuaMemory.EnterLua(_L))
            status = lua_pcallk(_L, nargs, MultRet, top + 1, IntPtr.Zero, IntPtr.Zero);
        if (status != Ok)
        {
            var error = TakeError();
            lua_settop(_L, top);
            throw error;
        }
        int n = lua_gettop(_L) - top - 1;
        if (n == 0) { lua_settop(_L, top); return []; }
        var results = new object?[n];
        for (int i = 0; i < n; i++) results[i] = LuaMarshal.ToObject(_L, this, top + 2 + i);
        lua_settop(_L, top);
        return results;
    }

    /// <summary>Reads a global (or a dotted path) as a host value.</summary>
    public object? GetGlobal(string path)
    {
        EnsureAlive();
        PushPath(path);
        var v = LuaMarshal.ToObject(_L, this, -1);
        lua_pop(_L, 1);
        return v;
    }

    /// <summary>Sets a global variable (no dots: the name is used as it is).</summary>
    public void SetGlobal(string name, object? value)
    {
        EnsureAlive();
        LuaMarshal.PushObject(_L, this, value);
        fixed (byte* n = LuaString.Z(name)) lua_setglobal(_L, n);
    }

    /// <summary>Full garbage collection of the VM.</summary>
    public void Collect()
    {
        if (IsDisposed) return;
        DrainReleased();
        State.GarbageCollector(KeraLua.LuaGC.Collect, 0);
    }

    /// <summary>The most memory the VM's heap may hold, in bytes (see <see cref="ScriptVMOptions.MemoryLimit"/>).</summary>
    public long MemoryLimit => _budget == null ? 0 : _budget->Limit;

    /// <summary>Memory the VM uses, in bytes.</summary>
    public long MemoryBytes => IsDisposed ? 0 : (long)State.GarbageCollector(KeraLua.LuaGC.Count, 0) * 1024 + State.GarbageCollector(KeraLua.LuaGC.Countb, 0);

    // ------------------------------------------------------------------ references

    internal void QueueRelease(int reference) => _releasedRefs.Enqueue(reference);

    internal void Unref(int reference)
    {
        if (!IsDisposed) luaL_unref(_L, RegistryIndex, reference);
    }

    /// <summary>Frees references whose holders were finalised on another thread.</summary>
    internal void DrainReleased()
    {
        while (_releasedRefs.TryDequeue(out int r)) luaL_unref(_L, RegistryIndex, r);
    }

    internal void EnsureAlive()
    {
        ObjectDisposedException.ThrowIf(_lua is null, this);
    }

    /// <summary>
    /// Closes the VM: stops its frame steps, frees the Lua state and every host object handle. Closing twice is
    /// harmless.
    /// </summary>
    public void Dispose()
    {
        if (_lua is null) return;
        StopFrameSteps();
        var lua = _lua;
        _lua = null;
        lua.Dispose();
        _L = IntPtr.Zero;
        // Closing the state freed through the budget; now it can go.
        LuaMemory.Release(_budget);
        _budget = null;
        Handles.Clear();
        // What it registered goes with it: a closed VM finds no class by name.
        _classesByName.Clear();
        _scriptNames.Clear();
        if (_self.IsAllocated) _self.Free();
        GC.SuppressFinalize(this);
    }

    /// <summary>"ScriptVM 0x..." with the state pointer, or "ScriptVM (closed)".</summary>
    public override string ToString() => IsDisposed ? "ScriptVM (closed)" : $"ScriptVM 0x{_L:x}";
}
