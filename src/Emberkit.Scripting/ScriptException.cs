
namespace Emberkit.Scripting;

/// <summary>
/// A Lua error that reached host code: <see cref="Exception.Message"/> is the Lua message (with its
/// "file:line:" prefix when Lua gave one) and <see cref="LuaTraceback"/> the script stack at the error.
/// When the error started as a host exception inside a call from Lua, that exception is the inner one.
/// </summary>
public sealed class ScriptException : Exception, Emberkit.Engine.Logging.IScriptFailure
{
    /// <summary>
    /// An error with the Lua message <paramref name="message"/>, the script stack at the error (none when null) and the
    /// host exception that caused it, if any.
    /// </summary>
    public ScriptException(string message, string? luaTraceback = null, Exception? inner = null)
        : base(message, inner)
    {
        LuaTraceback = luaTraceback ?? "";
    }

    internal ScriptException(string message, string luaTraceback, Exception? inner, RaisedValue raised)
        : this(message, luaTraceback, inner)
    {
        Raised = raised;
    }

    /// <summary>The "stack traceback:" text Lua produced, or empty when there was none.</summary>
    public string LuaTraceback { get; }

    string Emberkit.Engine.Logging.IScriptFailure.ScriptTraceback => LuaTraceback;

    /// <summary>
    /// The value the script raised, as a host value: a string, number, boolean or null, or a reference for a
    /// table, function or host object. Null as well for errors that did not come from a script.
    /// </summary>
    public object? ErrorValue => Raised?.HostValue;

    /// <summary>What the script raised, kept so that it crosses back into Lua unchanged; null for host-made errors.</summary>
    internal RaisedValue? Raised { get; }

    /// <summary>The type, the message and, when there is one, the script traceback on the following lines.</summary>
    public override string ToString() =>
        LuaTraceback.Length == 0 ? $"{GetType().FullName}: {Message}" : $"{GetType().FullName}: {Message}\n{LuaTraceback}";
}

/// <summary>Raised by the binding for misuse from a script (bad argument, destroyed object, ...).</summary>
public class ScriptBindingException(string message) : Exception(message);
