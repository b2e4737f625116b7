using Emberkit.Engine.Logging;
using Emberkit.Shell.Common;

namespace Emberkit.Shell.Update;

/// <summary>
/// Writes the device list off the main thread during a download. Each write is flushed to disk before it
/// replaces the list, which takes milliseconds; done on the main thread every few files it held up the
/// transfers (a run of small files went five times slower). Only the newest waiting text is written: each
/// text names only files already in place, so a later one always supersedes an earlier one, and a run
/// stopped at any moment finds a list that is true. <see cref="Flush"/> waits for the last write, so
/// nothing written here can land after the list that ends the update.
/// </summary>
internal sealed class DeviceListWriter(string path, EngineLog log)
{
    private readonly Lock _gate = new();
    private byte[]? _pending;
    private Task? _writing;

    /// <summary>Writes <paramref name="bytes"/> soon, unless a newer text comes first.</summary>
    public void Write(byte[] bytes)
    {
        lock (_gate)
        {
            _pending = bytes;
            if (_writing is { IsCompleted: false }) return;
            _writing = Task.Run(Drain);
        }
    }

    /// <summary>Whether a text is being written now.</summary>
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
        lock (_gate) writing = _writing;
        writing?.Wait();
    }

    private void Drain()
    {
        while (true)
        {
            byte[]? bytes;
            lock (_gate)
            {
                bytes = _pending;
                _pending = null;
                if (bytes is null)
                {
                    _writing = null;
                    return;
                }
            }
            try
            {
                AtomicFile.WriteAllBytes(path, bytes);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Error("[GameManager] cannot write files.txt: " + ex.Message);
            }
        }
    }
}
