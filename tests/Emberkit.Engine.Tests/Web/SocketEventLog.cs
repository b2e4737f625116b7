/*
 * Turns the events of a WebSocketConnection or an HttpWebSocket into short strings such as
 * "text:hi" or "binary:5", so tests can compare whole sequences. The handlers subscribed in the
 * constructors all go through Add, which stores the text with the current thread id and wakes
 * waiting tests. The event list and the pending waits are both guarded by the lock on _events.
 */
using Emberkit.Engine.Sockets;

namespace Emberkit.Engine.Tests.Web;

/// <summary>Records what a connection raises, with the thread each event came on.</summary>
internal sealed class SocketEventLog
{
    private readonly List<(string Text, int Thread)> _events = [];
    /// <summary>
    /// Asynchronous continuations keep test code from running inline on the thread that raises the
    /// close event.
    /// </summary>
    private readonly TaskCompletionSource _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly List<(Func<IReadOnlyList<string>, bool> Condition, TaskCompletionSource Done)> _waits = [];

    public SocketEventLog(WebSocketConnection connection)
    {
        connection.OnOpen += (_, _) => Add("open");
        connection.OnMessage += (_, e) => Add(e.IsText ? "text:" + e.Data : "binary:" + e.RawData.Length);
        connection.OnError += (_, e) => Add("error");
        // The close entry is added before the task completes, so a test that awaited Closed finds
        // it in Events.
        connection.OnClose += (_, e) => { Add($"close:{e.Code}:{e.Reason}:{(e.WasClean ? "clean" : "dropped")}"); _closed.TrySetResult(); };
    }

    /// <summary>
    /// The caller owns senders and must lock that same list when reading it during a connection.
    /// Binary messages add no sender.
    /// </summary>
    public SocketEventLog(HttpWebSocket socket, List<HttpWebSocket> senders)
    {
        socket.OnOpen += ws => { lock (senders) senders.Add(ws); Add("open"); };
        socket.OnMessage += (ws, text) => { lock (senders) senders.Add(ws); Add("text:" + text); };
        socket.OnBinary += (ws, data) => Add("binary:" + data.Length);
        socket.OnError += (ws, error) => { lock (senders) senders.Add(ws); Add("error"); };
        socket.OnClosed += (ws, code, reason) => { lock (senders) senders.Add(ws); Add($"close:{code}:{reason}"); _closed.TrySetResult(); };
    }

    public List<string> Events
    {
        get { lock (_events) return _events.Select(e => e.Text).ToList(); }
    }

    public HashSet<int> Threads
    {
        get { lock (_events) return _events.Select(e => e.Thread).ToHashSet(); }
    }

    public Task Closed => _closed.Task.WaitAsync(RequestRunner.Generous);

    public Task Until(Func<IReadOnlyList<string>, bool> condition)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Checking and registering under one lock leaves no gap in which Add could record the
        // awaited event unnoticed.
        lock (_events)
        {
            if (condition(_events.Select(e => e.Text).ToList())) return Task.CompletedTask;
            _waits.Add((condition, done));
        }
        return done.Task.WaitAsync(RequestRunner.Generous);
    }

    private void Add(string text)
    {
        lock (_events)
        {
            _events.Add((text, Environment.CurrentManagedThreadId));
            var now = _events.Select(e => e.Text).ToList();
            // ToList copies the matches first, because the loop removes entries from _waits.
            foreach (var wait in _waits.Where(w => w.Condition(now)).ToList())
            {
                _waits.Remove(wait);
                wait.Done.TrySetResult();
            }
        }
    }
}
