using Emberkit.Shell.Script;
using Emberkit.Shell.Update.Files;

namespace Emberkit.Shell.Update;

/// <summary>
/// The state the update steps share while the chain runs: the attempt counters that choose the gate or the
/// directory file and the main or backup server, the server's folder, the version stamps, both resource
/// lists and the figures of the last transfer run. The game manager keeps one for its whole life; the steps
/// read and write it and hand back what they decided as their result records.
/// </summary>
public sealed record UpdateRun
{
    /// <summary>Most downloads in flight at once.</summary>
    public int RequestSize { get; set; } = 10;

    /// <summary>
    /// Most downloads in flight at once while the next file is a small one (<see cref="SmallFile"/>): a small
    /// file's transfer is mostly waiting (for the answer, for the thread that takes it on), so more of them
    /// share the time, while the bytes in flight stay far below what ten large files hold.
    /// </summary>
    public int SmallRequestSize { get; set; } = 32;

    /// <summary>Files the list gives fewer bytes than this count as small for <see cref="SmallRequestSize"/>.</summary>
    public const long SmallFile = 64 * 1024;

    /// <summary>
    /// The most of the list's bytes in flight at once: ten files of 10 MiB run together, while a file larger
    /// than this runs alone.
    /// </summary>
    public long BytesInFlight { get; set; } = 128L << 20;

    /// <summary>Time-out in seconds of the directory, version and list requests.</summary>
    public int ReqTimeOut { get; set; } = 35;

    /// <summary>Time-out in seconds of one resource file.</summary>
    public int FileTimeOut { get; set; } = 55;

    /// <summary>Gate attempts so far; after three the directory file is read instead.</summary>
    public int ReqCount { get; set; }

    /// <summary>Attempt counter that chooses the main (odd) or backup (even) server.</summary>
    public int DownCount { get; set; }

    /// <summary>The cache-busting value of the current stamp or list request.</summary>
    public string Random { get; set; } = "";

    /// <summary>"v" + ResVersion + "/" + folder + "/".</summary>
    public string ServerResourceDir { get; set; } = "";

    /// <summary>The folder part of <see cref="ServerResourceDir"/> alone.</summary>
    public string ResDir { get; set; } = "";

    /// <summary>Version stamp of the package's built-in copy.</summary>
    public int AssetPathVersionTime { get; set; }

    /// <summary>Version stamp of the device copy.</summary>
    public int PersistPathVersionTime { get; set; }

    /// <summary>Version stamp on the resource server.</summary>
    public int ServerVersionTime { get; set; }

    /// <summary>Path of the device copy's version stamp; set by the package extraction step.</summary>
    public string? PersistVersionTimePath { get; set; }

    /// <summary>The device copy's version stamp as a "file://" address; set by the package extraction step.</summary>
    public string? PersistVersionTimeUrl { get; set; }

    /// <summary>Path of the device copy's resource list.</summary>
    public string PersistFile { get; set; } = "";

    /// <summary>The server's resource list as received.</summary>
    public string DownResInfoText { get; set; } = "";

    /// <summary>Bytes to download, from the server list's sizes.</summary>
    public long DownTotalSize { get; set; }

    /// <summary>The last unpacking (local-mode transfer run) failed.</summary>
    public bool IsDownloadError { get; set; }

    /// <summary>How many finished downloads pass between two writes of the device list (set by each transfer run).</summary>
    public int WriteTofileCount { get; set; } = 10;

    /// <summary>Device-list writes of the last network-mode transfer run.</summary>
    public int LastWriteCount { get; set; }

    /// <summary>The device copy's resource list, by name, in the order of <see cref="LocalOrder"/>.</summary>
    public Dictionary<string, ResInfo> LocalList { get; } = new(StringComparer.Ordinal);

    /// <summary>The device list's names in file order (new names at the end).</summary>
    public List<string> LocalOrder { get; } = [];

    /// <summary>The server's resource list, by name.</summary>
    public Dictionary<string, ResInfo> ServerList { get; } = new(StringComparer.Ordinal);

    /// <summary>The device list's path: the one the version check read, or the default when writing comes first.</summary>
    public string DeviceListPath => PersistFile.Length != 0 ? PersistFile : PersistFile = Util.PersistDataPath + ResourceList.FileName;

    /// <summary>Replaces the device list with <paramref name="entries"/>, in their order.</summary>
    public void SetLocalList(IEnumerable<ResInfo> entries)
    {
        LocalList.Clear();
        LocalOrder.Clear();
        foreach (var e in entries)
        {
            LocalList[e.ResName] = e;
            LocalOrder.Add(e.ResName);
        }
    }
}
