using System.Collections;
using System.Globalization;
using Emberkit.Engine.Tasks;
using Emberkit.Engine.Web;
using Emberkit.Scripting;
using Emberkit.Shell.Common;
using Emberkit.Shell.Framework;

namespace Emberkit.Shell.Update;

// The transfer routine: up to RequestSize transfers at once, looked at once per frame. Network mode retries
// a failed file without limit, alternating main and backup server; local mode (unpacking) ends at the
// first failure. Every file goes to a temporary file first and replaces the old one only when complete and,
// where the server list gives an MD5, only when the bytes have it.
public partial class Lua_GameManager
{
    /// <summary>Game seconds without any success after which a failure also sends "UpdateTip".</summary>
    [ScriptHidden] public const float TipInterval = 120f;

    /// <summary>How many finished files pass between two writes of the device list, for a run of <paramref name="n"/> entries.</summary>
    [ScriptHidden] public static int SaveInterval(int n) => n switch
    {
        <= 10 => n / 2 + 1,
        <= 20 => n / 4 + 1,
        <= 1000 => 10,
        _ => 20,
    };

    /// <summary>Device-list writes of the last network-mode transfer run (for tests and the log).</summary>
    internal int lastWriteCount;

    /// <summary>
    /// Transfers <paramref name="files"/> (entries whose first "|" field is the resource name) into the
    /// persistent folder, calling <paramref name="callback"/> with progress texts.
    /// </summary>
    internal IEnumerator Download(List<string> files, Func<string, string> getUrlFunc, Action<string> callback, bool isNet)
    {
        isDownloadError = false;
        Host.Log.Info("Length:" + files.Count.ToString(CultureInfo.InvariantCulture));
        string dataPath = Util.PersistDataPath;
        int fileIdx = 0, totalWriteCount = 0;
        bool isNetErr = false;
        writeTofileCount = SaveInterval(files.Count);
        var requests = new List<WebRequest>();
        try
        {
            while (fileIdx < files.Count || requests.Count > 0)
            {
                int n = files.Count;
                // 1. progress
                if (requests.Count > 0 && !isNetErr)
                {
                    float s = 0;
                    foreach (var r in requests) s += r.ReceiveProgress;
                    int k = requests.Count, d = fileIdx - k;
                    float p = (s / k + d) / n;
                    if (isNet) facade.SendMessageCommand(NotiConst.UPDATE_MINIPROGRESS, requests[0].ReceiveProgress);
                    callback(ProgressText(isNet, d, n, p));
                    facade.SendMessageCommand(NotiConst.UPDATE_PROGRESS, p);
                }

                // 2. finished transfers, newest first
                for (int i = requests.Count - 1; i >= 0; i--)
                {
                    var request = requests[i];
                    if (!request.IsDone) continue;
                    string name = request.GetRequestHeader("file") ?? "";
                    if (request.Status != WebRequestStatus.Success)
                    {
                        Host.Log.Error("Error:" + request.Error);
                        isNetErr = true;
                        if (!isNet)
                        {
                            Status(LocalizationManager.GetLanKeyWord("Installing Failed!", "UnpackFail") + request.Error);
                            isDownloadError = true;
                            yield break;
                        }
                        Host.Log.Info("下载失败:" + name);
                        requests.RemoveAt(i);
                        request.Dispose();
                        int attempt = int.Parse(request.GetRequestHeader("count") ?? "1", CultureInfo.InvariantCulture) + 1;
                        files.Insert(fileIdx, name + "|abc|123|" + attempt.ToString(CultureInfo.InvariantCulture));
                        // A file that cannot be stored is the device's problem, not the network's: say so.
                        Status(request.Status == WebRequestStatus.StoreFailed
                            ? SaveFailText()
                            : LocalizationManager.GetLanKeyWord("The current network is unstable!", "NetInstable"));
                        float now = (float)Host.Time.Time;
                        if (now - downNormalTime >= TipInterval)
                        {
                            facade.SendMessageCommand(NotiConst.UPDATE_TIP, null);
                            downNormalTime = now;
                        }
                        continue;
                    }
                    requests.RemoveAt(i);
                    request.Dispose();
                    isNetErr = false;
                    downNormalTime = (float)Host.Time.Time;
                    n = files.Count;
                    int done = fileIdx - requests.Count;
                    callback(ProgressText(isNet, done, n, (float)done / n));
                    facade.SendMessageCommand(NotiConst.UPDATE_PROGRESS, (float)done / n);
                    if (isNet)
                    {
                        bool write = done % writeTofileCount == 0 || done == n;
                        if (write) totalWriteCount++;
                        UpdateLocalResInfo(name, write);
                    }
                }

                // 3. new transfers
                if (!isNet || NetReachable)
                {
                    while (requests.Count < RequestSize && fileIdx < files.Count)
                    {
                        var fields = files[fileIdx].Split('|');
                        string name = fields[0];
                        if (isNet)
                        {
                            downCount = fields.Length >= 4 ? int.Parse(fields[3], CultureInfo.InvariantCulture) : 1;
                            Host.Log.Info(name + " count:" + downCount.ToString(CultureInfo.InvariantCulture));
                        }
                        string url = getUrlFunc(name);
                        Host.Log.Info("url:" + url);
                        var request = WebRequest.Get(url);
                        request.SetRequestHeader("file", name);
                        if (isNet)
                        {
                            request.SetRequestHeader("count", downCount.ToString(CultureInfo.InvariantCulture));
                            request.ResumePartial = true;
                            if (NetResInfoDic.TryGetValue(name, out var entry) && WebRequest.IsMd5Text(entry.ResMD5))
                                request.ExpectedMD5 = entry.ResMD5;
                        }
                        request.SaveToFile = dataPath + name;
                        request.TimeoutSeconds = fileTimeOut;
                        request.Send(Host.MainThread);
                        requests.Add(request);
                        fileIdx++;
                    }
                }
                else if (fileIdx < files.Count)
                {
                    Host.Log.Info("网络不可用");
                    SendNetErr();
                }

                // 4. the end of the frame
                yield return Wait.EndOfFrame;
            }
            Host.Log.Info("fileIdx:" + fileIdx.ToString(CultureInfo.InvariantCulture));
            Host.Log.Info("totalWriteCount:" + totalWriteCount.ToString(CultureInfo.InvariantCulture));
            if (isNet) lastWriteCount = totalWriteCount;
        }
        finally
        {
            // A routine that ends early (local failure, or the manager destroyed) leaves nothing running.
            foreach (var r in requests) r.Dispose();
        }
    }

    private static string ProgressText(bool isNet, int done, int n, float p)
    {
        string percent = (p * 100).ToString("F2", CultureInfo.InvariantCulture) + "%";
        return isNet
            ? "(" + done.ToString(CultureInfo.InvariantCulture) + "/" + n.ToString(CultureInfo.InvariantCulture) + ") " + percent
            : percent;
    }
}
