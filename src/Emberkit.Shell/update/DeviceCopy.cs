using System.Text;
using Emberkit.Engine.Logging;
using Emberkit.Shell.Common;

namespace Emberkit.Shell.Update;

/// <summary>
/// The device copy's own files as the update writes them: the device list, merged file by file during a
/// download and handed to a background writer, the list that ends an update, and the version stamp.
/// </summary>
public sealed class DeviceCopy(UpdateRun run, EngineLog log)
{
    private readonly StringBuilder _text = new();
    private DeviceListWriter? _writer;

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

    /// <summary>Hands the device list (entries of name and hash, in the device list's order) to the background writer.</summary>
    public void WriteToLocalFile()
    {
        _writer ??= new DeviceListWriter(run.DeviceListPath, log);
        _writer.Write(Encoding.UTF8.GetBytes(FormatLocalList()));
    }

    /// <summary>
    /// Takes <paramref name="names"/> out of the device list and writes it at once, before any of their
    /// bytes are replaced: a run stopped in the middle (or a server rolled back afterwards) must never find
    /// new bytes under an old hash. False when the list could not be written.
    /// </summary>
    public bool Forget(IReadOnlyCollection<string> names)
    {
        bool any = false;
        foreach (var name in names) any |= run.LocalList.Remove(name);
        if (!any) return true;
        var gone = names as IReadOnlySet<string> ?? new HashSet<string>(names, StringComparer.Ordinal);
        run.LocalOrder.RemoveAll(gone.Contains);
        return SaveVersion(Encoding.UTF8.GetBytes(FormatLocalList()));
    }

    /// <summary>Waits until every list handed to the background writer has been written.</summary>
    public void Flush() => _writer?.Flush();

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
