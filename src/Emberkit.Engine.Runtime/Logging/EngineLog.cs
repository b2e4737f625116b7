using System.Globalization;

namespace Emberkit.Engine.Logging;

/// <summary>
/// The engine log. Any thread may write; subscribers are called on the writing thread, so a subscriber that
/// touches the scene must post to the main-thread queue. When switched off nothing is delivered.
/// </summary>
public sealed class EngineLog
{
    private readonly object _gate = new();
    private Action<LogEntry>[] _subscribers = [];
    private Func<(long Frame, double Time)> _clock = () => (0, 0);

    /// <summary>
    /// False switches the log off: nothing is delivered to <see cref="Written"/> (exceptions still reach
    /// <see cref="ExceptionWritten"/>). On by default.
    /// </summary>
    public bool Enabled { get; set; } = true;

    internal void SetClock(Func<(long Frame, double Time)> clock) => _clock = clock;

    /// <summary>
    /// Raised on the writing thread for every line while the log is on; a subscriber that throws is skipped, the
    /// others still get the line.
    /// </summary>
    public event Action<LogEntry> Written
    {
        add { lock (_gate) _subscribers = [.. _subscribers, value]; }
        remove { lock (_gate) _subscribers = _subscribers.Where(s => s != value).ToArray(); }
    }

    /// <summary>
    /// Raised on the writing thread for every exception passed to <see cref="Exception"/>, also while the log
    /// is switched off: whoever reacts to failures (an error screen in development) does not depend on logging.
    /// </summary>
    public event Action<Exception>? ExceptionWritten;

    /// <summary>Writes an informational line of the host.</summary>
    public void Info(string text) => Write(LogLevel.Info, text, null);

    /// <summary>An informational line of the game's scripts (their print output).</summary>
    public void ScriptInfo(string text) => Write(LogLevel.Info, text, null, LogSource.Script);
    /// <summary>Writes a warning line of the host.</summary>
    public void Warning(string text) => Write(LogLevel.Warning, text, null);
    /// <summary>Writes an error line of the host.</summary>
    public void Error(string text) => Write(LogLevel.Error, text, null);
    /// <summary>
    /// Logs an exception with its whole chain: the text names each exception's type and message, outermost
    /// first (a reflection wrapper is skipped for the exception it carries), and the stack trace holds every
    /// exception's stack. A script failure in the chain adds its script traceback to the text.
    /// </summary>
    public void Exception(Exception ex, string? context = null)
    {
        ArgumentNullException.ThrowIfNull(ex);
        if (ex is System.Reflection.TargetInvocationException { InnerException: { } carried }) ex = carried;
        var text = new System.Text.StringBuilder();
        string? scriptStack = null;
        for (var e = ex; e is not null; e = e.InnerException)
        {
            if (text.Length > 0) text.Append(" ---> ");
            text.Append(e.GetType().Name).Append(": ").Append(e.Message);
            if (scriptStack is null && e is IScriptFailure { ScriptTraceback.Length: > 0 } failure) scriptStack = failure.ScriptTraceback;
        }
        if (context is not null) text.Append(" (").Append(context).Append(')');
        if (scriptStack is not null) text.Append('\n').Append(scriptStack);
        try { ExceptionWritten?.Invoke(ex); }
        catch { /* a failing reaction must not stop the line from being written */ }
        Write(LogLevel.Exception, text.ToString(), ex.ToString());
    }

    /// <summary>
    /// Writes a line of the host at <paramref name="level"/>; <paramref name="stackTrace"/> null when there is none.
    /// </summary>
    public void Write(LogLevel level, string text, string? stackTrace) => Write(level, text, stackTrace, LogSource.Host);

    /// <summary>
    /// Writes a line stamped with the current frame and game time, for <paramref name="source"/>. Does nothing while
    /// the log is off.
    /// </summary>
    public void Write(LogLevel level, string text, string? stackTrace, LogSource source)
    {
        if (!Enabled) return;
        var (frame, time) = _clock();
        var entry = new LogEntry(level, text, stackTrace, frame, time) { Source = source };
        foreach (var subscriber in Volatile.Read(ref _subscribers))
        {
            try { subscriber(entry); }
            catch { /* a failing subscriber must not break logging for the others */ }
        }
    }

    /// <summary>The trace form the app prints: <c>frame=N time=S.sss level text</c>.</summary>
    public static string FormatTrace(LogEntry e) =>
        string.Create(CultureInfo.InvariantCulture, $"frame={e.Frame} time={e.Time:0.000} {e.LevelName} {e.Text}");
}
