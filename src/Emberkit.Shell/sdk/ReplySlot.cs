using Emberkit.Scripting;

namespace Emberkit.Shell.Sdk;

/// <summary>
/// The script function waiting for one kind of reply. A new function replaces the waiting one, which is
/// released without being called. <see cref="Take"/> empties the slot before the caller calls the
/// function, so a callback that at once asks again (a second payment from the payment reply) keeps its new
/// request waiting.
/// </summary>
public sealed class ReplySlot
{
    private ScriptFunction? _function;

    /// <summary>True while a live function waits.</summary>
    public bool IsWaiting => ScriptFunction.IsLive(_function);

    /// <summary>Puts <paramref name="function"/> in the slot (null empties it), releasing the one it replaces.</summary>
    public void Set(ScriptFunction? function)
    {
        var old = _function;
        _function = function;
        if (old is not null && !ReferenceEquals(old, function)) old.Release();
    }

    /// <summary>Empties the slot and releases the function.</summary>
    public void Clear() => Set(null);

    /// <summary>Empties the slot and hands over its function (null when none was live); the caller releases it.</summary>
    public ScriptFunction? Take()
    {
        var f = _function;
        _function = null;
        if (ScriptFunction.IsLive(f)) return f;
        f?.Release();
        return null;
    }

    /// <summary>One-shot reply: empties the slot, then calls its function once and releases it. False when nothing waited.</summary>
    public bool Answer(params object?[] args)
    {
        if (Take() is not { } f) return false;
        f.CallOnce(args);
        return true;
    }

    /// <summary>Calls the function and keeps it (for standing listeners). False when nothing waits.</summary>
    public bool Notify(params object?[] args)
    {
        if (!IsWaiting) return false;
        _function!.Call(args);
        return true;
    }
}
