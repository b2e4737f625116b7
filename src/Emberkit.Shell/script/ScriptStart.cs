using Emberkit.Engine.Core;
using Emberkit.Scripting;

namespace Emberkit.Shell.Script;

/// <summary>
/// How the game's start went on one host: whether "main.lua" ran and <c>Main</c> returned, or the script
/// error that stopped it. A headless run ends on a failed start with that error; a window run shows it
/// (in development) and ends with a failure code when it is closed.
/// </summary>
public sealed class ScriptStart
{
    /// <summary>The error that stopped the start (main.lua, Main, or a missing Main), or null.</summary>
    public ScriptException? Failure { get; private set; }

    /// <summary>True once Main has returned.</summary>
    public bool Started { get; private set; }

    /// <summary>The host's start record, made on first use.</summary>
    public static ScriptStart Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var start = host.GetService<ScriptStart>();
        if (start is null)
        {
            start = new ScriptStart();
            host.SetService(start);
        }
        return start;
    }

    internal void Fail(ScriptException error) => Failure = error;

    internal void Succeed()
    {
        Started = true;
        Failure = null;
    }

    /// <summary>The failure as a person reads it: the message (with its file:line) and the traceback.</summary>
    public string? Report() => Failure is null ? null : ScriptErrorScreen.ReportOf(Failure);
}
