namespace Emberkit.Engine.Logging;

/// <summary>
/// An exception that carries the script stack at the point of failure. The log writes that stack under the
/// exception's line, so a script error reads with its file:line frames wherever it is logged.
/// </summary>
public interface IScriptFailure
{
    /// <summary>The script's stack traceback, or empty when there is none.</summary>
    string ScriptTraceback { get; }
}
