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

    public bool Enabled { get; set; } = true;

    internal void SetClock(Func<(long Frame, double Time)> clock) => _clock = clock;

    public event Action<LogEntry> Written
    {
        add { lock (_gate) _subscribers = [.. _subscribers, value]; }
        remove { lock (_gate) _subscribers = _subscribers.Where(s => s != value).ToArray(); }
    }

    public void Info(string text) => Write(LogLevel.Info, text, null);
    public void Warning(string text) => Write(LogLevel.Warning, text, null);
    public void Error(string text) => Write(LogLevel.Error, text, null);
    public void Exception(Exception ex, string? context = null) =>
        Write(LogLevel.Exception, context is null ? $"{ex.GetType().Name}: {ex.Message}" : $"{ex.GetType().Name}: {ex.Message} ({context})", ex.StackTrace);

    public void Write(LogLevel level, string text, string? stackTrace)
    {
        if (!Enabled) return;
        var (frame, time) = _clock();
        var entry = new LogEntry(level, text, stackTrace, frame, time);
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
