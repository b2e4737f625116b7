using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Emberkit.Engine.Core;
using Emberkit.Engine.Web;
using Emberkit.Shell.Framework;

namespace Emberkit.Shell.Update;

/// <summary>
/// The transfer worker: one background thread that takes jobs from a queue (download a file, or an
/// unpacking job that only reports back), and a queue of actions for the main thread that is drained
/// every frame. Reports of the jobs travel back to the caller's callback through that queue, so callbacks
/// always run on the main thread. The update itself transfers with main-thread tasks; this worker serves
/// host code that posts jobs.
/// <para>
/// The job queue and its lock belong to the manager (one per shell run), not to the class, so two runs in
/// one process never take each other's jobs. The worker stops cooperatively when the manager is destroyed:
/// queued jobs are dropped, downloads already started run to their end.
/// </para>
/// </summary>
public class Lua_ThreadManager : MVC_Manager, IDisposable
{
    /// <summary>How long the worker sleeps between two looks at the job queue.</summary>
    public const int PollMilliseconds = 1;

    private readonly object m_lockObject = new();
    private readonly Queue<ThreadEvent> events = new();
    private readonly Queue<Action> _ExecuteOnMainThread = new();
    private readonly CancellationTokenSource _stop = new();
    private Thread? thread;
    // Read without the job lock: a report made while the worker holds that lock must not then wait for the
    // main-thread queue's lock, which a draining action may hold while it adds a job.
    private volatile Action<NotiData>? func;
    private Action<NotiData>? m_SyncEvent;
    private Engine.Logging.EngineLog? _log;
    // The host's connections, so downloads share its pool and its certificate policy.
    private HttpConnectionPool? _connections;

    /// <summary>Times the download started last.</summary>
    public Stopwatch sw { get; } = new();

    /// <summary>Target path of the download started last ("" before the first).</summary>
    public string currDownFile { get; private set; } = "";

    /// <summary>Whether the worker thread runs.</summary>
    public bool IsWorkerRunning => thread is { IsAlive: true };

    /// <summary>Prepares the worker thread; it starts with the first frame.</summary>
    protected override void Awake()
    {
        _log = Host.Log;
        _connections = HttpConnectionPool.Of(Host);
        m_SyncEvent = OnSyncEvent;
        thread = new Thread(WorkerLoop) { IsBackground = true, Name = "transfer worker" };
    }

    /// <summary>Starts the worker thread.</summary>
    protected override void Start() => thread?.Start();

    /// <summary>Runs the actions the worker queued for the main thread (job reports and callbacks).</summary>
    protected override void Update() => DrainMainThreadQueue();

    /// <summary>Stops the worker and drops the queued jobs.</summary>
    protected override void OnTeardown()
    {
        // .NET cannot abort a thread: the loop sees the stop and ends after the job it is running.
        Stop();
        lock (m_lockObject) events.Clear();
    }

    /// <summary>Stops the worker as destruction does; the worker ends after the job it is running.</summary>
    public void Dispose()
    {
        Stop();
        GC.SuppressFinalize(this);
    }

    // The stop source is cancelled, never disposed: the worker may still be reading its token.
    private void Stop()
    {
        if (!_stop.IsCancellationRequested) _stop.Cancel();
    }

    /// <summary>
    /// Queues a job. From now on every report of every job goes to <paramref name="func"/>, posted to the
    /// main thread; the callback of the last call wins.
    /// </summary>
    public void AddEvent(ThreadEvent ev, Action<NotiData> func)
    {
        ArgumentNullException.ThrowIfNull(ev);
        ArgumentNullException.ThrowIfNull(func);
        lock (m_lockObject)
        {
            this.func = report => ExecuteOnMainThread(() => func(report));
            events.Enqueue(ev);
        }
    }

    /// <summary>Queues an action for the main thread (callable from any thread).</summary>
    public void ExecuteOnMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_ExecuteOnMainThread) _ExecuteOnMainThread.Enqueue(action);
    }

    /// <summary>Starts <paramref name="routine"/> as a task of this manager on the main thread; returns null at once.</summary>
    public object? StartCoroutine(IEnumerator routine)
    {
        ExecuteOnMainThread(() => StartTask(routine));
        return null;
    }

    private void DrainMainThreadQueue()
    {
        // Held while the actions run: a thread that posts meanwhile waits, and what the actions post runs now.
        lock (_ExecuteOnMainThread)
        {
            while (_ExecuteOnMainThread.TryDequeue(out var action))
            {
                try { action(); }
                catch (Exception ex) { Host.Log.Exception(ex, "[ThreadManager] in a main-thread action"); }
            }
        }
    }

    private void WorkerLoop()
    {
        var stop = _stop.Token;
        while (!stop.IsCancellationRequested)
        {
            lock (m_lockObject)
            {
                if (events.TryDequeue(out var ev))
                {
                    try
                    {
                        switch (ev.Key)
                        {
                            case ThreadEvent.UpdateExtract: OnExtractFile(ev.evParams); break;
                            case ThreadEvent.UpdateDownload: OnDownloadFile(ev.evParams); break;
                        }
                    }
                    catch (Exception ex) { _log?.Error(ex.Message); }
                }
            }
            Thread.Sleep(PollMilliseconds);
        }
    }

    private void OnExtractFile(List<object?> evParams)
    {
        _log?.Warning("Thread evParams: >>" + evParams.Count.ToString(CultureInfo.InvariantCulture));
        Report(NotiData.UpdateDownload, null);
    }

    private void OnDownloadFile(List<object?> evParams)
    {
        if (evParams.Count < 2)
            throw new ArgumentException($"a download job needs an address and a target path, it has {evParams.Count} argument(s)");
        var address = new Uri(evParams[0]?.ToString() ?? "", UriKind.Absolute);
        var target = evParams[1]?.ToString() ?? throw new ArgumentException("a download job's target path is null");
        currDownFile = target;
        sw.Restart();
        // Each download keeps its own path and clock, so one that finishes after a later one started still
        // reports its own file.
        var clock = Stopwatch.StartNew();
        _ = Task.Run(() => DownloadAsync(address, target, clock));
    }

    private async Task DownloadAsync(Uri address, string target, Stopwatch clock)
    {
        // The bytes go to a side file that replaces the target only when complete, so a failed download
        // never leaves a half-written file under the name callers look for.
        string part = target + ".part";
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, address);
            using var response = await (_connections ?? throw new InvalidOperationException("the worker was never woken")).SendAsync(request);
            response.EnsureSuccessStatusCode();
            long? expected = response.Content.Headers.ContentLength;
            long received = 0;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(target))!);
            await using (var body = await response.Content.ReadAsStreamAsync())
            await using (var file = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None, 81920, useAsync: true))
            {
                var buffer = new byte[81920];
                int n;
                while ((n = await body.ReadAsync(buffer)) > 0)
                {
                    await file.WriteAsync(buffer.AsMemory(0, n));
                    received += n;
                    ProgressChanged(received, clock);
                }
            }
            if (expected is { } length && received != length)
                throw new IOException($"the body ended after {received} of {length} bytes");
            File.Move(part, target, overwrite: true);
            clock.Reset();
            Report(NotiData.UpdateDownload, target);
        }
        catch (Exception ex)
        {
            // A failed download reports nothing to the caller; the log says why.
            _log?.Warning($"[ThreadManager] download of {address} failed: {ex.Message}");
            try { File.Delete(part); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private void ProgressChanged(long received, Stopwatch clock)
    {
        try
        {
            double speed = received * 0.0009765625 / Math.Max(clock.Elapsed.TotalSeconds, 1e-6);
            Report(NotiData.UpdateProgress, string.Format(CultureInfo.InvariantCulture, "{0} kb/s", speed.ToString("0.00", CultureInfo.InvariantCulture)));
        }
        catch (Exception ex) { _log?.Error(ex.Message); }
    }

    private void Report(string name, object? value) => m_SyncEvent?.Invoke(new NotiData(name, value));

    private void OnSyncEvent(NotiData data)
    {
        func?.Invoke(data);
    }
}
