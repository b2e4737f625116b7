namespace Emberkit.Engine.Logging;

/// <summary>
/// Who wrote a log line. The console of a run shows the game's own lines and every warning and error;
/// the host's informational lines go to the log file (and to the console with --trace).
/// </summary>
public enum LogSource
{
    /// <summary>The engine, the shell or the app.</summary>
    Host,

    /// <summary>The game's scripts: print and the script-visible log calls.</summary>
    Script,
}
