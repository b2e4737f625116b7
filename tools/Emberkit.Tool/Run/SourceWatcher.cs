namespace Emberkit.Tool.Run;

/// <summary>
/// Watches a game's source folder (not its ".emberkit" work folder) and calls back once a burst of changes
/// has settled: editors save in several steps (a temporary file, a rename, a second write), and one pack
/// per save is what is wanted. The callback runs on the watcher's own thread, one call at a time.
/// </summary>
public sealed class SourceWatcher : IDisposable
{
    /// <summary>How long the folder must stay quiet after a change before the callback runs.</summary>
    public static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(40);

    private readonly FileSystemWatcher _watcher;
    private readonly string _ignored;
    private readonly SemaphoreSlim _changed = new(0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Thread _thread;

    /// <summary>
    /// Starts watching <paramref name="root"/> and its subfolders; <paramref name="onChange"/> runs once per settled
    /// burst of changes.
    /// </summary>
    public SourceWatcher(string root, Action onChange)
    {
        root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        _ignored = Path.Combine(root, DevPackage.WorkFolderName);
        _watcher = new FileSystemWatcher(root)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        _watcher.Changed += OnEvent;
        _watcher.Created += OnEvent;
        _watcher.Deleted += OnEvent;
        _watcher.Renamed += OnEvent;
        // The system's event queue overflowed and changes were lost: packing again finds them all, as the
        // pack compares contents, not events.
        _watcher.Error += (_, _) => _changed.Release();
        _thread = new Thread(() => Loop(onChange)) { IsBackground = true, Name = "emberkit watch" };
        _thread.Start();
        _watcher.EnableRaisingEvents = true;
    }

    private void OnEvent(object sender, FileSystemEventArgs e)
    {
        if (e.FullPath == _ignored || e.FullPath.StartsWith(_ignored + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return;
        _changed.Release();
    }

    private void Loop(Action onChange)
    {
        try
        {
            while (true)
            {
                _changed.Wait(_stop.Token);
                // Take the whole burst: wait until nothing more has come for a moment.
                while (_changed.Wait(Settle, _stop.Token)) { }
                onChange();
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>Stops watching and waits up to 5 seconds for a running callback to finish.</summary>
    public void Dispose()
    {
        _watcher.Dispose();
        _stop.Cancel();
        _thread.Join(TimeSpan.FromSeconds(5));
        _changed.Dispose();
        _stop.Dispose();
    }
}
