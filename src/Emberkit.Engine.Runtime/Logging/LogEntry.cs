namespace Emberkit.Engine.Logging;

/// <summary>One line of the engine log, stamped with the frame and game time it was written at.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text, string? StackTrace, long Frame, double Time)
{
    /// <summary>Who wrote the line: the game's scripts (their print and log calls) or the host.</summary>
    public LogSource Source { get; init; }

    /// <summary>The level as written in log lines: "info", "warning" or "error" (exceptions are errors).</summary>
    public string LevelName => Level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };
}
