/*
 * Brings the device's files level with the resource server. OnUpdateResource compares stamps; if
 * the server's is newer and no script waits for an answer, LoadLocalResInfo, LoadServerResInfo and
 * CompareAndDownload follow, each started by the one before and handing over through the manager's
 * fields. While Download runs, it calls UpdateLocalResInfo after each finished file, so the device
 * list grows with the files. The final list and stamp are saved only after the last file, and then
 * OnResourceInited ends the chain.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Emberkit.Engine.Tasks;
using Emberkit.Engine.Web;
using Emberkit.Shell.Common;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Sdk;

namespace Emberkit.Shell.Update;

// The version check, the two lists, the comparison and the download of every changed file. The device list
// and stamp only ever name files that are complete (and, where the list gives an MD5, checked).
public partial class Lua_GameManager
{
    /// <summary>Entry of the version check; called after each successful discovery and by its own retry.</summary>
    internal void StartCheckUpdateResource()
    {
        OneTime(OneTimeEvent.GetResDir);
        StartTask(OnUpdateResource());
    }

    /// <summary>
    /// With a script waiting on GetIsNeedUpdateRes this routine only answers 1 or 0 and stops;
    /// without one it starts the update or declares the resources ready.
    /// </summary>
    private IEnumerator OnUpdateResource()
    {
        if (!NetReachable)
        {
            // Sent once per outage, not once per second. Answer 2 leaves the script's hook in
            // place, so the real answer can still reach it when the network is back.
            SendNetErr();
            while (!NetReachable) yield return waitOneSecond;
        }
        Status(LocalizationManager.GetLanKeyWord("Check for Updates", "UpdateCheckVersion1"));
        random = Util.Random();
        Trail("verDDN:" + downCount.ToString(CultureInfo.InvariantCulture) + " end\t");
        // Raised before the address is built, because GetUpdatePath picks the main or backup
        // server by this count. A retry therefore asks with the next count.
        downCount++;
        string url = GetUpdatePath(VersionStamp.FileName, random);
        Host.Log.Info("serverVersionTimeUrl:" + url);
        string text;
        int? stamp;
        using (var request = WebRequest.Get(url))
        {
            request.TimeoutSeconds = reqTimeOut;
            request.Send(Host.MainThread);
            yield return request;
            // A failed request and a reply that is not a number both leave stamp null and share
            // the retry below.
            text = request.Status == WebRequestStatus.Success ? request.Text.Trim() : "";
            stamp = request.Status == WebRequestStatus.Success ? VersionStamp.Parse(text) : null;
            if (request.Status != WebRequestStatus.Success) Host.Log.Warning("server versiontime.txt failed: " + request.Error);
            else if (stamp is null) Host.Log.Warning("server versiontime.txt is not a number: \"" + text + "\"");
        }
        if (stamp is null)
        {
            UpdateFailStatus();
            yield return waitOneSecond;
            // The retry is a new task and this one ends. downCount is kept, so the attempts go on
            // counting across tasks.
            StartCheckUpdateResource();
            yield break;
        }

        Trail("verDDN OK:" + text + " end\t");
        serverVersionTime = stamp.Value;
        Sdk?.TDAnalyticsTrackStartStep(TDStartGameStep.GetResVersion);
        Funnel(FunnelEvent.UpdateStart);
        // Strictly greater: server 1500 against device 1500, or an older server stamp, means no
        // update.
        if (serverVersionTime > persistPathVersionTime)
        {
            // The count starts afresh for the list request, which raises it to 1 before use.
            downCount = 0;
            if (HasAnswerHook)
            {
                Funnel(FunnelEvent.UpdateEnd);
                // Answer 1 releases the hook, so a later run of this check, with no new hook set,
                // takes the other branch and downloads.
                ProcessIsNeedUpdateRes(1);
            }
            else
            {
                StartTask(LoadLocalResInfo());
            }
            yield break;
        }
        Funnel(FunnelEvent.UpdateEnd);
        if (HasAnswerHook) ProcessIsNeedUpdateRes(0);
        else OnResourceInited();
    }

    // Step L: the device list, or the package's list when the device has none (or an unusable one).
    private IEnumerator LoadLocalResInfo()
    {
        Status(LocalizationManager.GetLanKeyWord("Update", "UpdateResources"));
        string dataPath = Util.PersistDataPath;
        // A failure is only logged here; the reads below then decide whether the chain can go on.
        try { Directory.CreateDirectory(dataPath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Host.Log.Error("cannot make the persistent folder: " + ex.Message); }
        // Also fixes the path that PersistFile hands to the later list writes.
        persistFile = dataPath + ResourceList.FileName;
        string fileUrl = Util.PersistPath2Url(persistFile);
        Host.Log.Info("persistFileUrl:" + fileUrl);
        ResourceList.ReadResult? read = null;
        string text = "";
        using (var device = WebRequest.Get(fileUrl))
        {
            device.Send(Host.MainThread);
            yield return device;
            if (device.Status == WebRequestStatus.Success)
            {
                text = device.Text;
                read = ResourceList.Read(text, isDeviceList: true);
                if (!read.IsUsable) Host.Log.Warning("the device's files.txt is unusable (" + read.Problem + "); the package's list stands in for it");
            }
        }
        // Matches both null (the request failed) and a list that was read but is unusable.
        if (read is not { IsUsable: true })
        {
            Host.Log.Info("persistFile 目录 无 files.txt");
            string streamUrl = Util.StreamAssetPath + ResourceList.FileName;
            Host.Log.Info("streamFile:" + streamUrl);
            using var stream = WebRequest.Get(streamUrl);
            stream.Send(Host.MainThread);
            yield return stream;
            if (stream.Status != WebRequestStatus.Success)
            {
                Host.Log.Error("streamFile 目录 无 files.txt");
                UpdateFailStatus();
                yield break;
            }
            text = stream.Text;
            // Read as a device list because it takes that role: its hashes are what the server's
            // entries are compared with.
            read = ResourceList.Read(text, isDeviceList: true);
            if (!read.IsUsable)
            {
                Host.Log.Error("streamFile 目录 files.txt 无法使用: " + read.Problem);
                UpdateFailStatus();
                yield break;
            }
        }
        // Checks whichever list was chosen. Like the failures above, an empty one ends the chain
        // after the status line, with no retry.
        if (text.Length == 0)
        {
            Host.Log.Error("本地的files.txt内容为空");
            UpdateFailStatus();
            yield break;
        }
        // The dictionary and the order list must hold the same names. FormatLocalList looks up
        // each ordered name in the dictionary and would throw on one that is missing.
        localResInfoDic.Clear();
        localResOrder.Clear();
        foreach (var e in read.Entries!)
        {
            localResInfoDic[e.ResName] = e;
            localResOrder.Add(e.ResName);
        }
        StartTask(LoadServerResInfo());
    }

    // Step N: the server list (with its signature when the build data holds a public key).
    private IEnumerator LoadServerResInfo()
    {
        // A failed request, a rejected signature and an unusable list all come back here after a
        // second, with a new random value and the next count. Only an accepted list leaves the
        // loop.
        while (true)
        {
            if (!NetReachable)
            {
                SendNetErr();
                while (!NetReachable) yield return waitOneSecond;
            }
            Status(LocalizationManager.GetLanKeyWord("Update", "UpdateResources"));
            random = Util.Random();
            downCount++;
            string url = GetUpdatePath(ResourceList.FileName, random);
            Host.Log.Info("netResInfoUrl:" + url);
            byte[]? bytes = null;
            using (var request = WebRequest.Get(url))
            {
                request.TimeoutSeconds = reqTimeOut;
                request.Send(Host.MainThread);
                yield return request;
                // Copied so that the bytes outlive the request, which is disposed at the end of
                // this block.
                if (request.Status == WebRequestStatus.Success) bytes = request.Bytes.ToArray();
                else Host.Log.Error("资源服的files.txt不存在，网络异常？ " + request.Error);
            }

            string? problem = bytes is null ? "request failed" : null;
            // Null when the build data holds no public key; the signature request is then skipped
            // and the list goes straight to parsing.
            using var key = UpdateSignature.PublicKeyOf(BuildData.Get());
            if (bytes is not null && key is not null)
            {
                // Uses the same random value and count as the list request, so both addresses
                // point to the same server.
                string sigUrl = GetUpdatePath(UpdateSignature.FileName, random);
                using var sig = WebRequest.Get(sigUrl);
                sig.TimeoutSeconds = reqTimeOut;
                sig.Send(Host.MainThread);
                yield return sig;
                // Verify gets the raw bytes, before any decoding, together with the stamp read
                // earlier. Null means accepted; any text is the reason for refusal.
                problem = sig.Status != WebRequestStatus.Success
                    ? "no signature (" + sig.Error + ")"
                    : UpdateSignature.Verify(key, serverVersionTime, bytes, sig.Text);
                if (problem is not null) Host.Log.Error("[GameManager] files.txt is not accepted: " + problem);
            }

            string text = bytes is null ? "" : DecodeList(bytes);
            ResourceList.ReadResult? read = null;
            // An empty text is not a problem: read stays null and the branch for empty text below
            // handles it before read is used.
            if (problem is null && text.Length > 0)
            {
                read = ResourceList.Read(text, isDeviceList: false);
                if (!read.IsUsable)
                {
                    problem = read.Problem;
                    Host.Log.Error("[GameManager] the server's files.txt is unusable: " + problem);
                }
            }
            if (problem is not null)
            {
                UpdateFailStatus();
                yield return waitOneSecond;
                continue;
            }

            downCount = 0;
            // Kept because CompareAndDownload saves this text as the device list once the files
            // are complete.
            downResInfoText = text;
            if (text.Length == 0)
            {
                // An empty server list means nothing to fetch. The device list and stamp stay as
                // they are, so the next check still sees a newer server stamp.
                OnResourceInited();
                yield break;
            }
            // Download takes the expected MD5 from this dictionary and UpdateLocalResInfo the new
            // hash, so it must be filled before the transfer starts.
            NetResInfoDic.Clear();
            foreach (var e in read!.Entries!)
            {
                NetResInfoDic[e.ResName] = e;
                Host.Log.Info(e.ResName + ":" + e.ResMD5 + ":" + e.ResSize.ToString(CultureInfo.InvariantCulture));
            }
            StartTask(CompareAndDownload(read.Entries!));
            yield break;
        }
    }

    private static string DecodeList(byte[] bytes)
    {
        // GetString keeps a byte order mark as a character, which would become part of the first
        // resource name. With the three-byte mark in front of "a|1", skip is 3 and the text is
        // "a|1".
        int skip = bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8.Preamble.Length : 0;
        return Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
    }

    // Step C: every server entry the device lacks or has with another hash is downloaded.
    private IEnumerator CompareAndDownload(IReadOnlyList<ResInfo> serverList)
    {
        var files = new List<string>();
        downTotalSize = 0;
        foreach (var e in serverList)
        {
            // The stamp must not arrive as an ordinary file: it would then claim the new version
            // while other files are still missing. SaveVersionTime writes it at the end.
            if (e.ResName == VersionStamp.FileName)
            {
                Host.Log.Info("versiontime.txt 不下载");
                continue;
            }
            // Hashes are compared with case, so "ab" and "AB" count as different and the file is
            // fetched again. Files that only the device has are not looked at here and stay in the
            // folder.
            if (!localResInfoDic.TryGetValue(e.ResName, out var local) || !string.Equals(local.ResMD5, e.ResMD5, StringComparison.Ordinal))
            {
                files.Add(e.ResName);
                downTotalSize += e.ResSize;
            }
        }
        Host.Log.Info("开始下载:" + Now() + " 大小：" + (downTotalSize / 1048576).ToString(CultureInfo.InvariantCulture) + "M");
        OneTime(OneTimeEvent.UpdateBegin);
        Funnel(FunnelEvent.UpdateDownload);

        // 1572864 bytes show as "1.50M " in the status line, while the whole-number division in
        // the log line above gives 1M. A total of 0 shows no size.
        string sizeText = downTotalSize != 0
            ? ((float)(downTotalSize / 1024.0 / 1024.0)).ToString("F2", CultureInfo.InvariantCulture) + "M "
            : "";
        // A local copy, so the addresses of this transfer keep their value even if another request
        // changes the random field meanwhile.
        string rand = random;
        // Taken before the transfer because Download inserts a failed file into the list again: 3
        // files with two failures leave 5 entries, but 3 is the number to report.
        int count = files.Count;
        // No error check follows, since network mode retries until every file is there. With no
        // changed files Download returns at once and the list and stamp are still saved.
        yield return StartTask(Download(files, name => GetUpdatePath(name, rand),
            text => Status(LocalizationManager.GetLanKeyWord("Downloading", "Downloading") + ":" + sizeText + text), isNet: true));

        Host.Log.Info("更新完成:" + Now());
        OneTime(OneTimeEvent.UpdateEnd);
        Funnel(FunnelEvent.UpdateEnd);
        Status(LocalizationManager.GetLanKeyWord("Installed", "UpdateComplete"));
        facade.SendMessageCommand(NotiConst.UPDATE_PROGRESS, 1.0f);
        facade.SendMessageCommand(NotiConst.UPDATE_MINIPROGRESS, 1.0f);
        Host.Log.Info("更新完成，下载数量：" + count.ToString(CultureInfo.InvariantCulture));

        // The list first, then the stamp: a run that stops in between finds the server's list with an older
        // stamp, compares equal hashes and only writes the stamp again. No earlier list may land after it.
        _listWriter?.Flush();
        // The || stops at a list that could not be saved, so the stamp is not tried before the
        // list is in place. The loop repeats each second until both writes succeed, for instance
        // once storage has been freed.
        while (!SaveVersion(Encoding.UTF8.GetBytes(downResInfoText)) || !SaveVersionTime(serverVersionTime))
        {
            Status(SaveFailText());
            yield return waitOneSecond;
        }
        // Set only after the stamp is stored, so a second check in the same run finds equal stamps
        // and downloads nothing.
        persistPathVersionTime = serverVersionTime;
        yield return Wait.Seconds(0.5);
        OnResourceInited();
    }

    /// <summary>
    /// Made by the first list write and used again after that, so it keeps the path that
    /// PersistFile had at that time.
    /// </summary>
    private DeviceListWriter? _listWriter;

    // The device list's path: the one the version check read, or the default when writing comes first.
    private string PersistFile => persistFile.Length != 0 ? persistFile : persistFile = Util.PersistDataPath + ResourceList.FileName;

    /// <summary>Merges one finished file into the device list and, with <paramref name="isWrite"/>, writes it.</summary>
    internal void UpdateLocalResInfo(string resName, bool isWrite)
    {
        // A name the server list does not have changes nothing, though the list may still be
        // written.
        if (NetResInfoDic.TryGetValue(resName, out var server))
        {
            if (localResInfoDic.TryGetValue(resName, out var local)) local.ResMD5 = server.ResMD5;
            else
            {
                // A separate entry rather than the server's own, so that later hash changes here
                // do not reach NetResInfoDic.
                localResInfoDic[resName] = new ResInfo(server.ResName, server.ResMD5, server.ResSize);
                localResOrder.Add(resName);
            }
        }
        // Download sets this every writeTofileCount files and at the last one. For 8 files the
        // interval is 8 / 2 + 1 = 5, so the list is written after files 5 and 8.
        if (isWrite) WriteToLocalFile();
    }

    /// <summary>Hands the device list (entries of name and hash, in the device list's order) to the background writer.</summary>
    internal void WriteToLocalFile()
    {
        // The text is built here, before the hand-over, so the background writer gets finished
        // bytes and does not read the dictionaries while they change.
        _listWriter ??= new DeviceListWriter(PersistFile, Host.Log);
        _listWriter.Write(Encoding.UTF8.GetBytes(FormatLocalList()));
    }

    /// <summary>The device list as written during a download: name "|" hash per entry, joined by LF.</summary>
    private string FormatLocalList()
    {
        // The builder is shared by all calls and must be emptied first. Entries a with hash 11 and
        // b with hash 22 give "a|11", LF, "b|22", with no LF at the end and no sizes.
        localStrBuilder.Clear();
        for (int i = 0; i < localResOrder.Count; i++)
        {
            // Goes by the order list because a Dictionary promises no order when enumerated.
            var e = localResInfoDic[localResOrder[i]];
            if (i > 0) localStrBuilder.Append('\n');
            localStrBuilder.Append(e.ResName).Append('|').Append(e.ResMD5);
        }
        return localStrBuilder.ToString();
    }

    /// <summary>Replaces the device list's content with <paramref name="bytes"/> (atomically); false when it cannot be written.</summary>
    internal bool SaveVersion(byte[] bytes)
    {
        try
        {
            // At the end of an update this puts the server's whole text in place of the shorter
            // list written during the transfer. Only I/O and access errors become false; other
            // exceptions reach the caller.
            AtomicFile.WriteAllBytes(PersistFile, bytes);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Host.Log.Error("[GameManager] cannot write files.txt: " + ex.Message);
            return false;
        }
    }

    /// <summary>Writes the device stamp (atomically); false when it cannot be written.</summary>
    internal bool SaveVersionTime(int versionTime)
    {
        try
        {
            // Called last in both the unpacking and the update. The unpacking treats false as a
            // failure, while the update tries again after a second.
            VersionStamp.Write(Util.PersistDataPath + VersionStamp.FileName, versionTime);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Host.Log.Error("[GameManager] cannot write versiontime.txt: " + ex.Message);
            return false;
        }
    }

    /// <summary>
    /// Shared by the final save loop and by Download, which shows it when a received file cannot be
    /// stored.
    /// </summary>
    private static string SaveFailText() =>
        LocalizationManager.GetLanKeyWord("Cannot save the update. Free some storage space.", "UpdateSaveFail");
}
