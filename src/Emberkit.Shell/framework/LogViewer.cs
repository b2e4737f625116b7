using Emberkit.Engine.Logging;
using Emberkit.Engine.Scenes;

namespace Emberkit.Shell.Framework;

/// <summary>
/// The on-device log viewer of the start scene ("LogViewer"): keeps the latest log lines so they can be
/// shown on request. Builds without log mode remove it at start.
/// </summary>
public sealed class LogViewer : Behaviour
{
    public const int Capacity = 500;

    private readonly Queue<LogEntry> _lines = new();
    private readonly object _gate = new();

    /// <summary>Set when something asked the viewer to open (an error in builds that shoot logs).</summary>
    public bool IsShown { get; private set; }

    public IReadOnlyList<LogEntry> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    public void Show() => IsShown = true;

    public void Hide() => IsShown = false;

    protected override void Awake() => Host.Log.Written += Keep;

    protected override void OnDestroy() => Host.Log.Written -= Keep;

    // The log may be written from any thread.
    private void Keep(LogEntry entry)
    {
        lock (_gate)
        {
            _lines.Enqueue(entry);
            while (_lines.Count > Capacity) _lines.Dequeue();
        }
    }
}
