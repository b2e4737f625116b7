using System.Collections;
using System.Globalization;
using Emberkit.Engine.Tasks;
using Emberkit.Engine.Web;

namespace Emberkit.Shell.Update;

/// <summary>How a transfer run ended: whether it failed (local mode only), its last entry index and its device-list writes.</summary>
public sealed record TransferResult(bool Failed, int FileIdx, int WriteCount);

/// <summary>
/// The transfer routine: up to <see cref="UpdateRun.RequestSize"/> transfers at once, looked at once per
/// frame. Network mode retries a failed file without limit, alternating main and backup server, after a
/// pause that grows with each of its failures and within a bound on the run's retry rate (<see cref="RetryPolicy"/>),
/// and merges each finished file into the device list; local mode (unpacking) ends at the first failure. Every file goes
/// to a temporary file first and replaces the old one only when complete and, where the server list gives an
/// MD5, only when the bytes have it.
/// </summary>
public sealed class TransferRoutine(UpdateRun run, IUpdateTransport transport, IUpdateClock clock, IUpdateStatus status, DeviceCopy device)
{
    /// <summary>Game seconds without any success after which a failure also sends "UpdateTip".</summary>
    public const float TipInterval = 120f;

    /// <summary>How many finished files pass between two writes of the device list, for a run of <paramref name="n"/> entries.</summary>
    public static int SaveInterval(int n) => n switch
    {
        <= 10 => n / 2 + 1,
        <= 20 => n / 4 + 1,
        <= 1000 => 10,
        _ => 20,
    };

    /// <summary>Set once the routine has ended.</summary>
    public TransferResult? Result { get; private set; }

    /// <summary>
    /// Transfers <paramref name="files"/> (entries whose first "|" field is the resource name) into the
    /// persistent folder, calling <paramref name="callback"/> with progress texts.
    /// </summary>
    public IEnumerator Run(List<string> files, Func<string, string> getUrlFunc, Action<string> callback, bool isNet)
    {
        run.IsDownloadError = false;
        status.Log.Info("Length:" + files.Count.ToString(CultureInfo.InvariantCulture));
        string dataPath = Util.PersistDataPath;
        int fileIdx = 0, totalWriteCount = 0;
        bool isNetErr = false;
        run.WriteTofileCount = SaveInterval(files.Count);
        var requests = new List<WebRequest>();
        // Failed files waiting for their next attempt: each counts among the entries (N) from its failure on.
        var retries = new List<(string Entry, double Due)>();
        var policy = new RetryPolicy();
        try
        {
            while (fileIdx < files.Count || requests.Count > 0 || retries.Count > 0)
            {
                int n = files.Count + retries.Count;
                // 1. progress
                if (requests.Count > 0 && !isNetErr)
                {
                    float s = 0;
                    foreach (var r in requests) s += r.ReceiveProgress;
                    int k = requests.Count, d = fileIdx - k;
                    float p = (s / k + d) / n;
                    if (isNet) status.MiniProgress(requests[0].ReceiveProgress);
                    callback(ProgressText(isNet, d, n, p));
                    status.Progress(p);
                }

                // 2. finished transfers, newest first
                for (int i = requests.Count - 1; i >= 0; i--)
                {
                    var request = requests[i];
                    if (!request.IsDone) continue;
                    string name = request.GetRequestHeader("file") ?? "";
                    if (request.Status != WebRequestStatus.Success)
                    {
                        status.Log.Error("Error:" + request.Error);
                        isNetErr = true;
                        if (!isNet)
                        {
                            // A file the device cannot store says so in the player's language; the platform's
                            // text (with its absolute path) stays in the log.
                            status.Message(UpdateTexts.InstallingFailed()
                                + (request.Status == WebRequestStatus.StoreFailed ? UpdateTexts.SaveFail() : request.Error));
                            run.IsDownloadError = true;
                            Result = new TransferResult(true, fileIdx, totalWriteCount);
                            yield break;
                        }
                        status.Log.Info("下载失败:" + name);
                        requests.RemoveAt(i);
                        request.Dispose();
                        int attempt = int.Parse(request.GetRequestHeader("count") ?? "1", CultureInfo.InvariantCulture) + 1;
                        retries.Add((name + "|abc|123|" + attempt.ToString(CultureInfo.InvariantCulture), clock.Now + policy.DelayFor(attempt)));
                        status.Message(FailureText(request));
                        float now = (float)clock.Now;
                        if (now - status.DownNormalTime >= TipInterval)
                        {
                            status.Tip();
                            status.DownNormalTime = now;
                        }
                        continue;
                    }
                    requests.RemoveAt(i);
                    request.Dispose();
                    isNetErr = false;
                    status.DownNormalTime = (float)clock.Now;
                    n = files.Count + retries.Count;
                    int done = fileIdx - requests.Count;
                    callback(ProgressText(isNet, done, n, (float)done / n));
                    status.Progress((float)done / n);
                    if (isNet)
                    {
                        bool write = done % run.WriteTofileCount == 0 || done == n;
                        if (write) totalWriteCount++;
                        device.UpdateLocalResInfo(name, write);
                    }
                }

                // 3. new transfers: retries whose pause is over go first, as far as the retry budget allows
                if (retries.Count > 0 && transport.IsReachable)
                {
                    double now = clock.Now;
                    retries.Sort((a, b) => a.Due.CompareTo(b.Due));
                    int due = 0;
                    while (due < retries.Count && retries[due].Due <= now && policy.TryTakeRetry(now)) due++;
                    for (int i = due - 1; i >= 0; i--) files.Insert(fileIdx, retries[i].Entry);
                    retries.RemoveRange(0, due);
                }
                if (!isNet || transport.IsReachable)
                {
                    while (requests.Count < run.RequestSize && fileIdx < files.Count)
                    {
                        var fields = files[fileIdx].Split('|');
                        string name = fields[0];
                        if (isNet)
                        {
                            run.DownCount = fields.Length >= 4 ? int.Parse(fields[3], CultureInfo.InvariantCulture) : 1;
                            status.Log.Info(name + " count:" + run.DownCount.ToString(CultureInfo.InvariantCulture));
                        }
                        string url = getUrlFunc(name);
                        status.Log.Info("url:" + url);
                        requests.Add(transport.Send(FileRequest(url, name, dataPath + name, isNet)));
                        fileIdx++;
                    }
                }
                else if (fileIdx < files.Count)
                {
                    status.Log.Info("网络不可用");
                    status.NetworkError();
                }

                // 4. the end of the frame
                yield return Wait.EndOfFrame;
            }
            status.Log.Info("fileIdx:" + fileIdx.ToString(CultureInfo.InvariantCulture));
            status.Log.Info("totalWriteCount:" + totalWriteCount.ToString(CultureInfo.InvariantCulture));
            if (isNet) run.LastWriteCount = totalWriteCount;
            Result = new TransferResult(false, fileIdx, totalWriteCount);
        }
        finally
        {
            // A routine that ends early (local failure, or the manager destroyed) leaves nothing running.
            foreach (var r in requests) r.Dispose();
        }
    }

    /// <summary>
    /// The request for one file: its body goes to <paramref name="target"/>. In network mode it carries its
    /// attempt number, resumes a partial file and, where the server list gives an MD5, must have it.
    /// </summary>
    private WebRequest FileRequest(string url, string name, string target, bool isNet)
    {
        var request = new WebRequest(url) { SaveToFile = target, TimeoutSeconds = run.FileTimeOut };
        request.SetRequestHeader("file", name);
        if (!isNet)
        {
            request.WorkingFile = WorkingFiles.For(name, null);
            return request;
        }
        request.SetRequestHeader("count", run.DownCount.ToString(CultureInfo.InvariantCulture));
        request.ResumePartial = true;
        string? md5 = ExpectedMd5(run, name);
        if (md5 is not null) request.ExpectedMD5 = md5;
        request.WorkingFile = WorkingFiles.For(name, md5);
        return request;
    }

    /// <summary>
    /// The status line for a failed file: a file the server does not have, bytes that are not the listed
    /// ones and a file the device cannot store each say so; everything else is the network's.
    /// </summary>
    private static string FailureText(WebRequest request) => request.Status switch
    {
        WebRequestStatus.StoreFailed => UpdateTexts.SaveFail(),
        WebRequestStatus.CheckFailed => UpdateTexts.FileDamaged(),
        WebRequestStatus.ErrorStatus when request.StatusCode is 404 or 410 => UpdateTexts.FileMissing(),
        _ => UpdateTexts.NetInstable(),
    };

    /// <summary>The MD5 the server list gives <paramref name="name"/>, when its hash column is one.</summary>
    public static string? ExpectedMd5(UpdateRun run, string name) =>
        run.ServerList.TryGetValue(name, out var entry) && WebRequest.IsMd5Text(entry.ResMD5) ? entry.ResMD5 : null;

    private static string ProgressText(bool isNet, int done, int n, float p)
    {
        string percent = (p * 100).ToString("F2", CultureInfo.InvariantCulture) + "%";
        return isNet
            ? "(" + done.ToString(CultureInfo.InvariantCulture) + "/" + n.ToString(CultureInfo.InvariantCulture) + ") " + percent
            : percent;
    }
}
