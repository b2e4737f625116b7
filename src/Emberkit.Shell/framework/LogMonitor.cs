using Emberkit.Engine.Logging;
using Emberkit.Engine.Core;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Diagnostics;
using Emberkit.Shell.Framework.Config;

namespace Emberkit.Shell.Framework;

/// <summary>
/// Opens the on-device log viewer by itself when an error or exception is logged, in builds whose
/// <see cref="AppConst.IsShootLog"/> is on. Warnings and plain lines leave it alone. Without a viewer
/// (builds without log mode remove it) the monitor does nothing.
/// </summary>
public sealed class LogMonitor : Behaviour
{
    /// <summary>The viewer found when the monitor started, or nothing.</summary>
    public LogViewer? m_rp;

    /// <summary>Not read by the shell.</summary>
    public string message = "";

    private Action<LogEntry>? _subscription;

    /// <summary>With IsShootLog on and a live viewer, subscribes to the log; once only.</summary>
    protected override void Start()
    {
        if (!AppConst.IsShootLog || _subscription is not null) return;
        // A viewer the log switch is removing (its destruction waits for the frame's end) counts as gone.
        var found = LogViewer.Find(Host);
        m_rp = found is null || found.IsDestroyPending || found.SceneObject.IsDestroyPending ? null : found;
        if (m_rp is null) return;
        var viewer = m_rp;
        var mainThread = Host.MainThread;
        // Lines may be written on any thread; the viewer is opened on the main thread.
        _subscription = entry =>
        {
            if (entry.Level is LogLevel.Error or LogLevel.Exception)
                mainThread.Post(() => { if (!viewer.IsDestroyed) viewer.Show(); });
        };
        Host.Log.Written += _subscription;
    }

    /// <summary>Ends the log subscription.</summary>
    protected override void OnTeardown()
    {
        if (_subscription is not null) Host.Log.Written -= _subscription;
        _subscription = null;
    }
}
