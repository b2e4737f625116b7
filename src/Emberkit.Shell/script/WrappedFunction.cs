using System.Collections;
using Emberkit.Scripting;

namespace Emberkit.Shell.Script;

/// <summary>
/// The host routine of <c>WrapLuaCoroutine</c>: each step calls the function and goes on while its result
/// is true; the function is released as soon as the routine ends (its result is not true, it fails, or
/// there was no function).
/// </summary>
internal sealed class WrappedFunction(ScriptFunction? func) : IEnumerator
{
    private ScriptFunction? _func = func;

    public object? Current => null;

    public bool MoveNext()
    {
        var f = _func;
        if (!ScriptFunction.IsLive(f)) { End(); return false; }
        bool more = false;
        try { more = LuaCoroutine.IsTrue(f!.Invoke()); }
        finally { if (!more) End(); }
        return more;
    }

    private void End()
    {
        _func?.Release();
        _func = null;
    }

    public void Reset() => throw new NotSupportedException("a wrapped script function cannot be restarted");

    public override string ToString() => _func is null ? "routine (over)" : "routine";
}
