using Emberkit.Engine.Logging;
using Emberkit.Shell.Common;

namespace Emberkit.Shell.Update;

/// <summary>
/// Writes the device list off the main thread during a download. Each write is flushed to disk before it
/// replaces the list, which takes milliseconds; done on the main thread every few files it held up the
/// transfers (a run of small files went five times slower). Only the newest waiting text is written: each
/// text names only files already in place, so a later one always supersedes an earlier one, and a run
/// stopped at any moment finds a list that is true. Writes are at least <see cref="MinInterval"/> apart:
/// a flush to disk commits the file system's whole journal, which stalls the creation of every file the
/// transfers are writing meanwhile, and a fast run of small files would otherwise flush without pause.
/// <see cref="Flush"/> writes the newest text at once and waits for it, so nothing written here can land
/// after the list that ends the update.
/// </summary>
internal sealed class DeviceListWriter(string path, EngineLog log)
{
    /// <summary>The least time between the starts of two writes.</summary>
    public static readonly TimeSpan MinInterval = TimeSpan.FromMilliseconds(200);

    private readonly Lock _gate = new();
    private byte[]? _pending;
    private Task? _writing;
    private TaskCompletionSource _hurry = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Writes <paramref name="bytes"/> soon, unless a newer text comes first.</summary>
    public void Write(byte[] bytes)
    {
        lock (_gate)
        {
            _pending = bytes;
            if (_writing is { IsCompleted: false }) return;
            _writing = Task.Run(DrainAsync);
        }
    }

    /// <summary>Whether a text is being written now, or waits for its turn.</summary>
    public bool IsBusy
    {
        get
        {
            lock (_gate) return _writing is { IsCompleted: false };
        }
    }

    /// <summary>Waits until every text handed over has been written (or has failed, which is logged).</summary>
    public void Flush()
    {
        Task? writing;
        lock (_gate)
        {
            writing = _writing;
            _hurry.TrySetResult();
        }
        writing?.Wait();
    }

    private async Task DrainAsync()
    {
        while (true)
        {
            byte[]? bytes;
            Task hurry;
            lock (_gate)
            {
                bytes = _pending;
                _pending = null;
                if (bytes is null)
                {
                    _writing = null;
                    _hurry = new(TaskCreationOptions.RunContinuationsAsynchronously);
                    return;
                }
                hurry = _hurry.Task;
            }
            var pause = Task.Delay(MinInterval);
            try
            {
                AtomicFile.WriteAllBytes(path, bytes);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Error("[GameManager] cannot write files.txt: " + ex.Message);
            }
            // A newer text waits out the rest of the pause (and may be replaced meanwhile), unless a flush hurries it.
            await Task.WhenAny(pause, hurry).ConfigureAwait(false);
        }
    }
}
