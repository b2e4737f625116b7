namespace Emberkit.Engine.Logging;

/// <summary>How serious a log line is.</summary>
public enum LogLevel
{
    /// <summary>Ordinary progress.</summary>
    Info,
    /// <summary>Something went wrong that the run copes with.</summary>
    Warning,
    /// <summary>A failure.</summary>
    Error,
    /// <summary>A failure with an exception; the entry carries its stack trace. Written as "error".</summary>
    Exception,
}
