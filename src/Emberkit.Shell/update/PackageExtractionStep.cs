using System.Collections;
using Emberkit.Engine.Web;
using Emberkit.Shell.Common;
using Emberkit.Shell.Script;
using Emberkit.Shell.Sdk;
using Emberkit.Shell.Update.Files;

namespace Emberkit.Shell.Update;

/// <summary>How the extraction check ended: whether the built-in copy was unpacked, and whether that failed.</summary>
public sealed record ExtractionResult(bool Extracted, bool Failed);

/// <summary>
/// Unpacks the package's built-in copy into the persistent folder on the first start and whenever the
/// package is newer than the device copy. The stamp is written last, so an interrupted unpacking leaves a
/// copy without a stamp and the next start unpacks again.
/// </summary>
public sealed class PackageExtractionStep(UpdateRun run, IUpdateTransport transport, IUpdateClock clock, IUpdateStatus status, DeviceCopy device)
{
    /// <summary>Set once the routine has ended.</summary>
    public ExtractionResult? Result { get; private set; }

    /// <summary>Compares the built-in and device stamps and unpacks when the package is newer or the device has no copy.</summary>
    public IEnumerator Run()
    {
        bool needExtract = false;
        using (var stream = transport.Send(new WebRequest(Util.StreamAssetPath() + VersionStamp.FileName)))
        {
            yield return stream;
            if (stream.Status != WebRequestStatus.Success)
            {
                status.Log.Error("StreamAssetPath versiontime.txt 缺失 ---");
                needExtract = true;
            }
            else if (stream.Text.Length == 0)
            {
                status.Log.Error("versiontime.txt 数据为空");
                needExtract = true;
            }
            else
            {
                run.AssetPathVersionTime = ParseStamp(stream.Text, "built-in");
            }
        }

        run.PersistVersionTimePath = Util.PersistDataPath + VersionStamp.FileName;
        run.PersistVersionTimeUrl = Util.PersistPath2Url(run.PersistVersionTimePath);
        if (!File.Exists(run.PersistVersionTimePath))
        {
            needExtract = true;
        }
        else
        {
            using var stamp = transport.Send(new WebRequest(run.PersistVersionTimeUrl));
            yield return stamp;
            if (stamp.Status != WebRequestStatus.Success) needExtract = true;
            else
            {
                if (stamp.Text.Length != 0) run.PersistPathVersionTime = ParseStamp(stamp.Text, "device");
                if (run.AssetPathVersionTime > run.PersistPathVersionTime) needExtract = true;
            }
        }

        if (needExtract)
        {
            run.PersistPathVersionTime = run.AssetPathVersionTime;
            yield return Unpack();
        }
        Result = new ExtractionResult(needExtract, run.IsDownloadError);
    }

    // A stamp that is not a number counts as 0 (the oldest), so a broken device stamp leads to a fresh unpacking.
    private int ParseStamp(string text, string which)
    {
        if (VersionStamp.Parse(text) is int stamp) return stamp;
        status.Log.Warning("[GameManager] the " + which + " versiontime.txt is not a number: \"" + text.Trim() + "\"");
        return 0;
    }

    private IEnumerator Unpack()
    {
        status.Log.Info("[GameManager]进入解压模式");
        status.ResetOneTimeFlags();
        status.Funnel(FunnelEvent.UnzipStart);

        string dataPath = Util.PersistDataPath;
        string? problem = ResetFolder(dataPath);
        bool storeProblem = problem is not null;
        IReadOnlyList<ResInfo>? entries = null;
        if (problem is null)
        {
            using var list = transport.Send(new WebRequest(Util.StreamAssetPath() + ResourceList.FileName));
            yield return list;
            if (list.Status != WebRequestStatus.Success) problem = "the package has no readable files.txt: " + list.Error;
            else
            {
                var read = ResourceList.ReadBuiltIn(list.Text);
                if (!read.IsUsable) problem = "the package's files.txt is unusable: " + read.Problem;
                else
                {
                    entries = read.Entries;
                    // The stamp is written last on purpose (an interrupted unpacking must leave none), and the
                    // list was just written; the package's own copies of them are never copied over.
                    foreach (var name in read.Skipped)
                        status.Log.Warning("[GameManager] the package's files.txt lists \"" + name + "\", a file the update writes itself; it is not copied");
                    try { AtomicFile.WriteAllBytes(dataPath + ResourceList.FileName, list.Bytes); }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                    {
                        problem = "cannot write files.txt: " + ex.Message;
                        storeProblem = true;
                    }
                }
            }
        }

        if (problem is not null)
        {
            status.Log.Error("Error:" + problem);
            status.Message(UpdateTexts.InstallingFailed() + (storeProblem ? UpdateTexts.SaveFail() : problem));
            run.IsDownloadError = true;
        }
        else
        {
            var files = entries!.Select(e => e.ResName).ToList();
            var transfer = new TransferRoutine(run, transport, clock, status, device);
            yield return transfer.Run(files, name => Util.StreamAssetPath() + name,
                text => status.Message(UpdateTexts.Installing() + ":" + text), isNet: false);
        }

        if (run.IsDownloadError)
        {
            status.Log.Error("解包失败");
            status.Funnel(FunnelEvent.UnzipFailed);
        }
        else
        {
            status.Funnel(FunnelEvent.UnzipComplete);
            status.Message(UpdateTexts.UnpackComplete());
            status.Progress(1.0f);
            status.Log.Info("解包完成:" + UpdateClockText.Format(clock.LocalNow));
            if (!device.SaveVersionTime(run.PersistPathVersionTime))
            {
                run.IsDownloadError = true;
                status.Message(UpdateTexts.InstallingFailed() + UpdateTexts.SaveFail());
                status.Log.Error("解包失败");
            }
        }
        yield return clock.Pause(0.5);
    }

    /// <summary>Deletes the persistent folder with everything in it and makes it again, empty; the problem or null.</summary>
    private static string? ResetFolder(string dataPath)
    {
        try
        {
            if (Directory.Exists(dataPath)) Directory.Delete(dataPath, recursive: true);
            WorkingFiles.Clear();
            Directory.CreateDirectory(dataPath);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "cannot empty the persistent folder: " + ex.Message;
        }
    }
}
