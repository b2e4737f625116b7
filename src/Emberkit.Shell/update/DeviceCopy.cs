using System.Text;
using Emberkit.Engine.Logging;
using Emberkit.Shell.Common;
using Emberkit.Shell.Script;
using Emberkit.Shell.Update.Files;

namespace Emberkit.Shell.Update;

/// <summary>
/// The device copy's own files as the update writes them: the device list, merged file by file during a
/// download and handed to a background writer, the list that ends an update, and the version stamp.
/// </summary>
public sealed class DeviceCopy(UpdateRun run, EngineLog log)
{
    private readonly StringBuilder _text = new();
    private DeviceListWriter? _writer;
    private bool _pending;

    /// <summary>Merges one finished file into the device list and, with <paramref name="isWrite"/>, writes it.</summary>
    public void UpdateLocalResInfo(string resName, bool isWrite)
    {
        if (run.ServerList.TryGetValue(resName, out var server))
        {
            if (run.LocalList.TryGetValue(resName, out var local)) local.ResMD5 = server.ResMD5;
            else
            {
                run.LocalList[resName] = new ResInfo(server.ResName, server.ResMD5, server.ResSize);
                run.LocalOrder.Add(resName);
            }
        }
        if (isWrite) WriteToLocalFile();
    }

    /// <summary>
    /// Hands the device list (entries of name and hash, in the device list's order) to the background writer.
    /// While the writer is still busy with an earlier list, the list is only marked for writing
    /// (<see cref="WritePending"/>): each list names only files in place, so a later one supersedes the earlier,
    /// and a long list is not formatted again for every few files of a fast run.
    /// </summary>
    public void WriteToLocalFile()
    {
        _writer ??= new DeviceListWriter(run.DeviceListPath, log);
        if (_writer.IsBusy)
        {
            _pending = true;
            return;
        }
        _pending = false;
        _writer.Write(Encoding.UTF8.GetBytes(FormatLocalList()));
    }

    /// <summary>Writes a list marked for writing once the writer is free.</summary>
    public void WritePending()
    {
        if (_pending && _writer is { IsBusy: false }) WriteToLocalFile();
    }

    /// <summary>
    /// Takes <paramref name="names"/> out of the device list and writes it at once, before any of their
    /// bytes are replaced: a run stopped in the middle (or a server rolled back afterwards) must never find
    /// new bytes under an old hash. False when the list could not be written.
    /// </summary>
    public bool Forget(IReadOnlyCollection<string> names)
    {
        foreach (var name in names) _unsaved |= run.LocalList.Remove(name);
        if (!_unsaved) return true;
        var gone = names as IReadOnlySet<string> ?? new HashSet<string>(names, StringComparer.Ordinal);
        run.LocalOrder.RemoveAll(gone.Contains);
        // Until the shorter list is on disk, a second call (after a failed write) must write it again.
        _unsaved = !SaveVersion(Encoding.UTF8.GetBytes(FormatLocalList()));
        return !_unsaved;
    }

    private bool _unsaved;

    /// <summary>Waits until every list handed to the background writer has been written, a marked one included.</summary>
    public void Flush()
    {
        _writer?.Flush();
        if (!_pending) return;
        WriteToLocalFile();
        _writer?.Flush();
    }

    /// <summary>The device list as written during a download: name "|" hash per entry, joined by LF.</summary>
    private string FormatLocalList()
    {
        _text.Clear();
        for (int i = 0; i < run.LocalOrder.Count; i++)
        {
            var e = run.LocalList[run.LocalOrder[i]];
            if (i > 0) _text.Append('\n');
            _text.Append(e.ResName).Append('|').Append(e.ResMD5);
        }
        return _text.ToString();
    }

    /// <summary>Replaces the device list's content with <paramref name="bytes"/> (atomically); false when it cannot be written.</summary>
    public bool SaveVersion(byte[] bytes)
    {
        try
        {
            AtomicFile.WriteAllBytes(run.DeviceListPath, bytes);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error("[GameManager] cannot write files.txt: " + ex.Message);
            return false;
        }
    }

    /// <summary>Writes the device stamp (atomically); false when it cannot be written.</summary>
    public bool SaveVersionTime(int versionTime)
    {
        try
        {
            VersionStamp.Write(Util.PersistDataPath + VersionStamp.FileName, versionTime);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error("[GameManager] cannot write versiontime.txt: " + ex.Message);
            return false;
        }
    }
}
