using System.Collections;
using Emberkit.Engine.Tasks;
using Emberkit.Scripting.Native;
using static Emberkit.Scripting.Native.LuaApi;

namespace Emberkit.Scripting;

/// <summary>
/// A host routine that drives a script coroutine, so a resumable task can run script code that yields.
/// Each step resumes the coroutine; what it yields becomes the task's wait: nil waits one frame, a number
/// waits that many seconds of game time, host wait objects and pending operations pass through. The
/// routine ends when the function returns; a script error ends it with a <see cref="ScriptException"/>.
/// </summary>
public sealed class ScriptRoutine : IEnumerator, IDisposable
{
    private readonly ScriptVM _vm;
    private IntPtr _thread;
    private int _threadRef;
    private object?[] _args;
    private bool _started, _done;

    /// <summary>
    /// A routine that runs <paramref name="function"/> in a new coroutine with <paramref name="args"/> on the first
    /// step. A dead reference gives a routine that has already ended.
    /// </summary>
    public ScriptRoutine(ScriptFunction function, params object?[] args)
    {
        _vm = function.VM;
        _args = args;
        if (!function.IsAlive) { _done = true; return; }
        var L = _vm.Handle;
        _thread = lua_newthread(L);
        _threadRef = luaL_ref(L, RegistryIndex);
        lua_rawgeti(_thread, RegistryIndex, function.Reference);
    }

    /// <summary>
    /// The wait of the last yield: null (one frame) for nil, a seconds wait for a number, else the yielded
    /// host value.
    /// </summary>
    public object? Current { get; private set; }

    /// <summary>The values the function returned when it finished.</summary>
    public object?[] Results { get; private set; } = [];

    /// <summary>
    /// Resumes the coroutine; false once the function has returned (see <see cref="Results"/>) or the VM is closed.
    /// Throws a <see cref="ScriptException"/> with the script traceback when the script fails.
    /// </summary>
    public bool MoveNext()
    {
        if (_done || _vm.IsDisposed) return false;
        int nargs = 0;
        if (!_started)
        {
            foreach (var a in _args) LuaMarshal.PushObject(_thread, _vm, a);
            nargs = _args.Length;
            _args = [];
            _started = true;
        }
        int nres;
        int status;
        unsafe
        {
            using (LuaMemory.EnterLua(_thread))
                status = lua_resume(_thread, _vm.Handle, nargs, &nres);
        }
        if (status == Yield)
        {
            object? first = nres > 0 ? LuaMarshal.ToObject(_thread, _vm, -nres) : null;
            lua_settop(_thread, 0);
            Current = first switch
            {
                double d => Wait.Seconds(d),
                long l => Wait.Seconds(l),
                _ => first,
            };
            return true;
        }
        if (status == Ok)
        {
            var results = new object?[nres];
            for (int i = 0; i < nres; i++) results[i] = LuaMarshal.ToObject(_thread, _vm, -nres + i);
            Results = results;
            Finish();
            return false;
        }
        var raised = RaisedValue.Take(_thread, _vm);
        string message = LuaString.GetIfString(_thread, -1) ?? (lua_type(_thread, -1) == TNumber
            ? LuaString.Get(_thread, -1)! : $"(error object is a {LuaApi.TypeName(lua_type(_thread, -1))} value)");
        string traceback = _vm.TracebackOf(_thread);
        Finish();
        throw new ScriptException(message, traceback, null, raised);
    }

    private void Finish()
    {
        _done = true;
        Current = null;
        if (_threadRef != 0 && !_vm.IsDisposed)
        {
            lua_settop(_thread, 0);
            _vm.Unref(_threadRef);
        }
        _threadRef = 0;
    }

    /// <summary>Not supported: a coroutine cannot be restarted.</summary>
    public void Reset() => throw new NotSupportedException("a script coroutine cannot be restarted");

    /// <summary>Releases the coroutine if it has not ended; it is not resumed again.</summary>
    public void Dispose()
    {
        if (!_done) Finish();
    }
}
