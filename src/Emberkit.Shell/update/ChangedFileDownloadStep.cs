using System.Collections;
using System.Globalization;
using System.Text;
using Emberkit.Engine.Web;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;
using Emberkit.Shell.Script;
using Emberkit.Shell.Sdk;
using Emberkit.Shell.Update.Delta;
using Emberkit.Shell.Update.Files;

namespace Emberkit.Shell.Update;

/// <summary>How the download step ended.</summary>
public enum DownloadOutcome
{
    /// <summary>Every changed file is in place and the server's list and stamp are the device copy's.</summary>
    Installed,

    /// <summary>The server list is empty: the resources are ready as they are.</summary>
    NothingListed,

    /// <summary>The device has no usable list (nor does the package): the chain stops.</summary>
    NoDeviceList,
}

/// <summary>How the download step ended and how many files it fetched.</summary>
public sealed record DownloadResult(DownloadOutcome Outcome, int FileCount);

/// <summary>
/// Reads the device list and the server's list (with its signature when the build data holds a public key),
/// downloads every server entry the device lacks or has with another hash, and then makes the server's list
/// and stamp the device copy's own. The device list and stamp only ever name files that are complete (and,
/// where the list gives an MD5, checked).
/// </summary>
public sealed class ChangedFileDownloadStep(UpdateRun run, IUpdateTransport transport, IUpdateClock clock, IUpdateStatus status, DeviceCopy device)
{
    /// <summary>Set once the routine has ended.</summary>
    public DownloadResult? Result { get; private set; }

    /// <summary>The step as a resumable routine on the main thread; it ends with <see cref="Result"/> set.</summary>
    public IEnumerator Run()
    {
        yield return LoadLocalResInfo();
        if (Result is not null) yield break;
        yield return LoadServerResInfo();
        if (Result is not null) yield break;
        yield return CompareAndDownload();
    }

    // The device list, or the package's list when the device has none (or an unusable one).
    private IEnumerator LoadLocalResInfo()
    {
        status.Message(UpdateTexts.Updating());
        string dataPath = Util.PersistDataPath;
        try { Directory.CreateDirectory(dataPath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { status.Log.Error("cannot make the persistent folder: " + ex.Message); }
        run.PersistFile = dataPath + ResourceList.FileName;
        string fileUrl = Util.PersistPath2Url(run.PersistFile);
        status.Log.Info("persistFileUrl:" + fileUrl);
        ResourceList.ReadResult? read = null;
        string text = "";
        using (var local = transport.Send(new WebRequest(fileUrl)))
        {
            yield return local;
            if (local.Status == WebRequestStatus.Success)
            {
                text = local.Text;
                read = ResourceList.Read(text, isDeviceList: true);
                if (!read.IsUsable) status.Log.Warning("the device's files.txt is unusable (" + read.Problem + "); the package's list stands in for it");
            }
        }
        if (read is not { IsUsable: true })
        {
            status.Log.Info("persistFile 目录 无 files.txt");
            string streamUrl = Util.StreamAssetPath() + ResourceList.FileName;
            status.Log.Info("streamFile:" + streamUrl);
            using var stream = transport.Send(new WebRequest(streamUrl));
            yield return stream;
            if (stream.Status != WebRequestStatus.Success)
            {
                status.Log.Error("streamFile 目录 无 files.txt");
                Stop();
                yield break;
            }
            text = stream.Text;
            read = ResourceList.Read(text, isDeviceList: true);
            if (!read.IsUsable)
            {
                status.Log.Error("streamFile 目录 files.txt 无法使用: " + read.Problem);
                Stop();
                yield break;
            }
        }
        if (text.Length == 0)
        {
            // The update empties the list itself when every recorded file is about to be replaced (their
            // entries leave the list before their bytes do); a copy that records nothing downloads everything.
            status.Log.Warning("本地的files.txt内容为空");
        }
        run.SetLocalList(read.Entries!);
    }

    private void Stop()
    {
        status.Message(UpdateTexts.UpdateFail());
        Result = new DownloadResult(DownloadOutcome.NoDeviceList, 0);
    }

    // The server list, asked again after a pause until one usable list arrives.
    private IEnumerator LoadServerResInfo()
    {
        while (true)
        {
            if (!transport.IsReachable)
            {
                status.NetworkError();
                while (!transport.IsReachable) yield return clock.Pause(1);
            }
            status.Message(UpdateTexts.Updating());
            run.Random = Util.Random(clock.LocalNow);
            run.DownCount++;
            string url = UpdatePath(ResourceList.FileName, run.Random);
            status.Log.Info("netResInfoUrl:" + url);
            byte[]? bytes = null;
            using (var request = transport.Send(new WebRequest(url) { TimeoutSeconds = run.ReqTimeOut }))
            {
                yield return request;
                if (request.Status == WebRequestStatus.Success) bytes = request.Bytes.ToArray();
                else status.Log.Error("资源服的files.txt不存在，网络异常？ " + request.Error);
            }

            string? problem = bytes is null ? "request failed" : null;
            using var key = UpdateSignature.PublicKeyOf(BuildData.Get());
            if (bytes is not null && key is not null)
            {
                using var sig = transport.Send(new WebRequest(UpdatePath(UpdateSignature.FileName, run.Random)) { TimeoutSeconds = run.ReqTimeOut });
                yield return sig;
                problem = sig.Status != WebRequestStatus.Success
                    ? "no signature (" + sig.Error + ")"
                    : UpdateSignature.Verify(key, new UpdateSignature.Scope(AppConst.AppName ?? "", AppConst.ResVersion ?? "", run.ServerVersionTime), bytes, sig.Text);
                if (problem is not null) status.Log.Error("[GameManager] files.txt is not accepted: " + problem);
            }

            string text = bytes is null ? "" : DecodeList(bytes);
            ResourceList.ReadResult? read = null;
            if (problem is null && text.Length > 0)
            {
                read = ResourceList.Read(text, isDeviceList: false);
                if (!read.IsUsable)
                {
                    problem = read.Problem;
                    status.Log.Error("[GameManager] the server's files.txt is unusable: " + problem);
                }
            }
            if (problem is not null)
            {
                status.Message(UpdateTexts.UpdateFail());
                yield return clock.Pause(1);
                continue;
            }

            int listServer = run.DownCount;
            run.DownCount = 0;
            run.DownResInfoText = text;
            if (text.Length == 0)
            {
                Result = new DownloadResult(DownloadOutcome.NothingListed, 0);
                yield break;
            }
            run.ServerList.Clear();
            foreach (var e in read!.Entries!)
            {
                run.ServerList[e.ResName] = e;
                status.Log.Info(e.ResName + ":" + e.ResMD5 + ":" + e.ResSize.ToString(CultureInfo.InvariantCulture));
            }
            _serverEntries = read.Entries!;
            _serverSkipped = read.Skipped;
            // Patches and compressed copies beside the list, from the server that sent it.
            yield return _offers.Load(bytes!, listServer);
            yield break;
        }
    }

    private IReadOnlyList<ResInfo> _serverEntries = [];
    private readonly PatchOffers _offers = new(run, transport, status);
    private IReadOnlyList<string> _serverSkipped = [];

    private string UpdatePath(string fileName, string random) => Util.GetUpdatePath(fileName, random, run.DownCount, run.ServerResourceDir);

    private static string DecodeList(byte[] bytes)
    {
        int skip = bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8.Preamble.Length : 0;
        return Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
    }

    // Every server entry the device lacks or has with another hash is downloaded.
    private IEnumerator CompareAndDownload()
    {
        var files = new List<string>();
        run.DownTotalSize = 0;
        foreach (var name in _serverSkipped)
        {
            if (name == VersionStamp.FileName) status.Log.Info("versiontime.txt 不下载");
            else status.Log.Warning("[GameManager] the server's files.txt lists \"" + name + "\", a file the update writes itself; it is not downloaded");
        }
        foreach (var e in _serverEntries)
        {
            if (!run.LocalList.TryGetValue(e.ResName, out var local) || !string.Equals(local.ResMD5, e.ResMD5, StringComparison.Ordinal))
            {
                files.Add(e.ResName);
                run.DownTotalSize += _offers.SizeToSend(e);
            }
        }
        status.Log.Info("开始下载:" + UpdateClockText.Format(clock.LocalNow) + " 大小：" + (run.DownTotalSize / 1048576).ToString(CultureInfo.InvariantCulture) + "M");
        status.OneTime(OneTimeEvent.UpdateBegin);
        status.Funnel(FunnelEvent.UpdateDownload);

        // Working files of this run are kept (a kept partial file continues where it stopped); the rest go.
        WorkingFiles.RemoveAllBut(files.Select(n => WorkingFiles.For(n, TransferRoutine.ExpectedMd5(run, n))).ToHashSet(StringComparer.Ordinal),
            run.ServerList, status.Log);
        var forget = new HashSet<string>(files, StringComparer.Ordinal);
        forget.UnionWith(CopyShape.MakeWay(Util.PersistDataPath, files, run.ServerList, status.Log));
        while (!device.Forget(forget))
        {
            status.Message(UpdateTexts.SaveFail());
            yield return clock.Pause(1);
        }

        string sizeText = run.DownTotalSize != 0
            ? ((float)(run.DownTotalSize / 1024.0 / 1024.0)).ToString("F2", CultureInfo.InvariantCulture) + "M "
            : "";
        string rand = run.Random;
        int count = files.Count;
        var transfer = new TransferRoutine(run, transport, clock, status, device) { Offers = _offers };
        // A frame loop running flat out passes the same progress text many frames in a row: the status line
        // is composed once for them, so a fast download does not make garbage every frame.
        string? lastPrefix = null, lastText = null, lastLine = null;
        yield return transfer.Run(files, name => Util.GetUpdatePath(name, rand, run.DownCount, run.ServerResourceDir),
            text =>
            {
                string prefix = UpdateTexts.Downloading();
                if (lastLine is null || !ReferenceEquals(prefix, lastPrefix) || !ReferenceEquals(text, lastText))
                    (lastPrefix, lastText, lastLine) = (prefix, text, prefix + ":" + sizeText + text);
                status.Message(lastLine);
            }, isNet: true);

        status.Log.Info("更新完成:" + UpdateClockText.Format(clock.LocalNow));
        status.OneTime(OneTimeEvent.UpdateEnd);
        status.Funnel(FunnelEvent.UpdateEnd);
        status.Message(UpdateTexts.UpdateComplete());
        status.Progress(1.0f);
        status.MiniProgress(1.0f);
        status.Log.Info("更新完成，下载数量：" + count.ToString(CultureInfo.InvariantCulture));

        // The list first, then the stamp: a run that stops in between finds the server's list with an older
        // stamp, compares equal hashes and only writes the stamp again. No earlier list may land after it.
        device.Flush();
        while (!device.SaveVersion(Encoding.UTF8.GetBytes(run.DownResInfoText)) || !device.SaveVersionTime(run.ServerVersionTime))
        {
            status.Message(UpdateTexts.SaveFail());
            yield return clock.Pause(1);
        }
        run.PersistPathVersionTime = run.ServerVersionTime;
        yield return clock.Pause(0.5);
        Result = new DownloadResult(DownloadOutcome.Installed, count);
    }
}
