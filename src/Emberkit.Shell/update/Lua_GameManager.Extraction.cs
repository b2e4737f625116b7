/*
 * Decides at start-up whether the persistent folder must be rebuilt from the package, and rebuilds
 * it. CheckExtractResource compares the two stamps and, when needed, waits for OnExtractResource,
 * which empties the folder, saves the package's list, runs Download in local mode and then saves
 * the stamp. The two routines share persistPathVersionTime, which carries the stamp to write, and
 * isDownloadError, which carries the outcome back. On success control passes to server discovery
 * or, with updates off, straight to OnResourceInited.
 */
using System.Collections;
using Emberkit.Engine.Tasks;
using Emberkit.Engine.Web;
using Emberkit.Shell.Common;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Sdk;

namespace Emberkit.Shell.Update;

// Unpacking the package's built-in copy into the persistent folder on the first start and whenever the
// package is newer than the device copy. The stamp is written last, so an interrupted unpacking leaves a
// copy without a stamp and the next start unpacks again.
public partial class Lua_GameManager
{
    private IEnumerator CheckExtractResource()
    {
        bool needExtract = false;
        // Both stamps are read through WebRequest, one after the other. The routine resumes when
        // the request has ended, and the using block releases it before the device stamp is read.
        using (var stream = WebRequest.Get(Util.StreamAssetPath + VersionStamp.FileName))
        {
            stream.Send(Host.MainThread);
            yield return stream;
            if (stream.Status != WebRequestStatus.Success)
            {
                Host.Log.Error("StreamAssetPath versiontime.txt 缺失 ---");
                // assetPathVersionTime is not assigned on this path, so the comparison below
                // cannot be relied on and the unpacking is forced here.
                needExtract = true;
            }
            else if (stream.Text.Length == 0)
            {
                Host.Log.Error("versiontime.txt 数据为空");
                needExtract = true;
            }
            else
            {
                assetPathVersionTime = ParseStamp(stream.Text, "built-in");
            }
        }

        persistVersionTimePath = Util.PersistDataPath + VersionStamp.FileName;
        persistVersionTimeUrl = Util.PersistPath2Url(persistVersionTimePath);
        if (!File.Exists(persistVersionTimePath))
        {
            needExtract = true;
        }
        else
        {
            using var device = WebRequest.Get(persistVersionTimeUrl);
            device.Send(Host.MainThread);
            yield return device;
            if (device.Status != WebRequestStatus.Success) needExtract = true;
            else
            {
                // An empty device stamp leaves persistPathVersionTime as it was, 0 on a fresh
                // manager, so any built-in stamp above 0 wins. Only a strictly newer package
                // unpacks: built-in 1700 against device 1500 does, 1700 against 1700 does not.
                if (device.Text.Length != 0) persistPathVersionTime = ParseStamp(device.Text, "device");
                if (assetPathVersionTime > persistPathVersionTime) needExtract = true;
            }
        }

        if (needExtract)
        {
            // Must be set before the unpacking: OnExtractResource writes this value as the device
            // stamp, and the version check later compares the server's stamp with it.
            persistPathVersionTime = assetPathVersionTime;
            yield return StartTask(OnExtractResource());
        }

        // A failed unpacking ends the chain here. Neither the server check nor OnResourceInited
        // runs, so the update view is not told that the resources are ready.
        if (isDownloadError)
        {
            Host.Log.Error("解包失败");
            yield break;
        }
        if (AppConst.UpdateMode) StartCheckAndGetServerResDir();
        else OnResourceInited();
    }

    // A stamp that is not a number counts as 0 (the oldest), so a broken device stamp leads to a fresh unpacking.
    private int ParseStamp(string text, string which)
    {
        // The pattern fails on null, which is how VersionStamp.Parse reports text that is not a
        // number.
        if (VersionStamp.Parse(text) is int stamp) return stamp;
        Host.Log.Warning("[GameManager] the " + which + " versiontime.txt is not a number: \"" + text.Trim() + "\"");
        return 0;
    }

    private IEnumerator OnExtractResource()
    {
        Host.Log.Info("[GameManager]进入解压模式");
        var settings = ShellEnvironment.Settings;
        // Without settings the loop does nothing and the unpacking still goes on.
        foreach (var key in OneTimeEvent.ResetByExtraction) settings?.SetInt(key, 0);
        Funnel(FunnelEvent.UnzipStart);

        string dataPath = Util.PersistDataPath;
        // This removes the old stamp along with the files, so it has to come before the list is
        // written. From here on, problem being non-null makes the later steps fall through to the
        // shared failure branch.
        string? problem = ResetFolder(dataPath);
        IReadOnlyList<ResInfo>? entries = null;
        if (problem is null)
        {
            using var list = WebRequest.Get(Util.StreamAssetPath + ResourceList.FileName);
            list.Send(Host.MainThread);
            yield return list;
            if (list.Status != WebRequestStatus.Success) problem = "the package has no readable files.txt: " + list.Error;
            else
            {
                var read = ResourceList.ReadBuiltIn(list.Text);
                if (!read.IsUsable) problem = "the package's files.txt is unusable: " + read.Problem;
                else
                {
                    entries = read.Entries;
                    // The bytes are stored as received, not formatted again from the entries. The
                    // try covers the write alone because C# allows no yield return inside a try
                    // block that has a catch.
                    try { AtomicFile.WriteAllBytes(dataPath + ResourceList.FileName, list.Bytes); }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { problem = "cannot write files.txt: " + ex.Message; }
                }
            }
        }

        if (problem is not null)
        {
            Host.Log.Error("Error:" + problem);
            Status(LocalizationManager.GetLanKeyWord("Installing Failed!", "UnpackFail") + problem);
            isDownloadError = true;
        }
        else
        {
            // Download splits each entry at "|" and takes the first field, so bare names are
            // enough. An empty list ends Download at once without an error.
            var files = entries!.Select(e => e.ResName).ToList();
            yield return StartTask(Download(files, name => Util.StreamAssetPath + name,
                text => Status(LocalizationManager.GetLanKeyWord("Installing", "Unpacking") + ":" + text), isNet: false));
        }

        // True after a problem found above or after the first file that Download could not copy;
        // Download clears the flag when it begins.
        if (isDownloadError)
        {
            Host.Log.Error("解包失败");
            Funnel(FunnelEvent.UnzipFailed);
        }
        else
        {
            Funnel(FunnelEvent.UnzipComplete);
            Status(LocalizationManager.GetLanKeyWord("Installed", "UnpackComplete"));
            facade.SendMessageCommand(NotiConst.UPDATE_PROGRESS, 1.0f);
            Host.Log.Info("解包完成:" + Now());
            // A stamp that cannot be written counts as a failed unpacking, since the next start
            // would find no stamp and unpack again anyway.
            if (!SaveVersionTime(persistPathVersionTime))
            {
                isDownloadError = true;
                Host.Log.Error("解包失败");
            }
        }
        yield return Wait.Seconds(0.5);
    }

    /// <summary>Deletes the persistent folder with everything in it and makes it again, empty; the problem or null.</summary>
    private string? ResetFolder(string dataPath)
    {
        try
        {
            // A folder that does not exist yet is simply created. A deletion that stops halfway is
            // reported as a problem, and the unpacking does not go on over the remains.
            if (Directory.Exists(dataPath)) Directory.Delete(dataPath, recursive: true);
            Directory.CreateDirectory(dataPath);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "cannot empty the persistent folder: " + ex.Message;
        }
    }
}
