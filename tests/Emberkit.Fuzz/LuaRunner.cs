using Emberkit.Scripting;
using Emberkit.Scripting.Modules;
using KeraLua;

namespace Emberkit.Fuzz;

/// <summary>
/// A bare Lua state with the script modules ("bit", "cjson", "pb") that calls one global function,
/// <c>fuzz</c>, with each input as a Lua string. A Lua error is a refusal. The collector is stopped
/// between full collections, so the heap's growth during one call is what that call allocated.
/// </summary>
public sealed class LuaRunner : FuzzWorker
{
    private const long CollectAbove = 32L << 20;
    private readonly Lua _lua;
    private long _native;

    public LuaRunner(string script)
    {
        _lua = new Lua { Encoding = System.Text.Encoding.UTF8 };
        _lua.OpenLibs();
        ScriptModules.OpenAll(_lua);
        if (_lua.DoString(script)) throw new InvalidOperationException("fuzz script: " + _lua.ToString(-1));
        _lua.SetTop(0);
        _lua.GarbageCollector(LuaGC.Collect, 0);
        _lua.GarbageCollector(LuaGC.Stop, 0);
    }

    /// <summary>The last script error, for looking at one input by hand.</summary>
    public string? LastError { get; private set; }

    public override long NativeAllocated => _native;

    public override bool Run(byte[] input) => Call("fuzz", input);

    /// <summary>Calls the global <paramref name="function"/> with the bytes; true when it returned a true value.</summary>
    public bool Call(string function, byte[] input)
    {
        long before = HeapBytes();
        _lua.GetGlobal(function);
        _lua.PushBuffer(input);
        var status = _lua.PCall(1, 1, 0);
        bool accepted = status == LuaStatus.OK && _lua.ToBoolean(-1);
        LastError = status == LuaStatus.OK ? null : _lua.ToString(-1);
        _lua.SetTop(0);
        long after = HeapBytes();
        _native = Math.Max(0, after - before);
        if (after > CollectAbove)
        {
            _lua.GarbageCollector(LuaGC.Collect, 0);
            _lua.GarbageCollector(LuaGC.Stop, 0);
        }
        return accepted;
    }

    private long HeapBytes() => _lua.GarbageCollector(LuaGC.Count, 0) * 1024L + _lua.GarbageCollector(LuaGC.Countb, 0);

    public override void Dispose()
    {
        _lua.Dispose();
        base.Dispose();
    }
}
