using System.Collections;
using System.Globalization;
using Emberkit.Engine.Tasks;
using Emberkit.Engine.Web;
using Emberkit.Shell.Script;
using Emberkit.Shell.Update.Delta;

namespace Emberkit.Shell.Update;

/// <summary>How a transfer run ended: whether it failed (local mode only), how many transfers it started and its device-list writes.</summary>
public sealed record TransferResult(bool Failed, int FileIdx, int WriteCount);

/// <summary>
/// The transfer routine: the files go to a <see cref="TransferPump"/>, which keeps up to
/// <see cref="UpdateRun.RequestSize"/> transfers (<see cref="UpdateRun.SmallRequestSize"/> of small files), at
/// most <see cref="UpdateRun.BytesInFlight"/> of the list's bytes, running and starts the next one the moment
/// one finishes; once a frame the routine collects what finished, shows progress and keeps the device list.
/// Network mode retries a failed file without limit, alternating main and backup server, after a pause that
/// grows with each of its failures and within a bound on the run's retry rate (<see cref="RetryPolicy"/>), and
/// merges each finished file into the device list; local mode (unpacking) ends at the first failure. Every
/// file goes to a working file first and replaces the old one only when complete and, where the server list
/// gives an MD5, only when the bytes have it; a small body from the server goes straight into place instead,
/// which is safe because its entry left the device list before the run began.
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

    /// <summary>How many prepared entries go to the pump at once when a run starts.</summary>
    private const int QueueBatch = 64;

    /// <summary>Set once the routine has ended.</summary>
    public TransferResult? Result { get; private set; }

    /// <summary>Patches and compressed copies the server offers; network mode asks it for each file first.</summary>
    public PatchOffers? Offers { get; init; }

    /// <summary>
    /// Transfers <paramref name="files"/> (entries whose first "|" field is the resource name) into the
    /// persistent folder, calling <paramref name="callback"/> with progress texts.
    /// </summary>
    public IEnumerator Run(List<string> files, Func<string, string> getUrlFunc, Action<string> callback, bool isNet)
    {
        run.IsDownloadError = false;
        status.Log.Info("Length:" + files.Count.ToString(CultureInfo.InvariantCulture));
        string dataPath = Util.PersistDataPath;
        // N counts every entry, a retry being one more; d every attempt that has finished, failed ones too.
        int n = files.Count, d = 0, started = 0, totalWriteCount = 0;
        bool isNetErr = false;
        run.WriteTofileCount = SaveInterval(files.Count);
        var retries = new List<(string Entry, double Due)>();
        var policy = new RetryPolicy();
        using var pump = new TransferPump(run.RequestSize, run.BytesInFlight, transport.SendOffMainThread, run.SmallRequestSize, UpdateRun.SmallFile)
        {
            Paused = isNet && !transport.IsReachable,
        };
        // The pump takes the entries in batches: one lock for many, and the first transfers start while the
        // rest are still being prepared.
        var batch = new List<TransferJob>(QueueBatch);
        foreach (var entry in files)
        {
            batch.Add(Prepare(entry));
            if (batch.Count < QueueBatch) continue;
            pump.AddRange(batch);
            batch.Clear();
        }
        pump.AddRange(batch);
        string? lastText = null;
        (int, int, float) lastFigures = default;

        while (d < n)
        {
            // 1. progress
            var (sum, k, oldest) = pump.Progress();
            if (k > 0 && !isNetErr)
            {
                float p = (sum / k + d) / n;
                if (isNet) status.MiniProgress(oldest);
                callback(FrameText(d, n, p));
                status.Progress(p);
            }

            // 2. finished transfers, in the order they finished
            while (pump.TryTakeFinished(out var job, out var request))
            {
                using var finished = request;
                d++;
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
                        Result = new TransferResult(true, started, totalWriteCount);
                        yield break;
                    }
                    status.Log.Info("下载失败:" + job.Name);
                    int attempt = job.Attempt + 1;
                    retries.Add((job.Name + "|abc|123|" + attempt.ToString(CultureInfo.InvariantCulture), clock.Now + policy.DelayFor(attempt)));
                    n++;
                    status.Message(FailureText(request));
                    float now = (float)clock.Now;
                    if (now - status.DownNormalTime >= TipInterval)
                    {
                        status.Tip();
                        status.DownNormalTime = now;
                    }
                    continue;
                }
                isNetErr = false;
                status.DownNormalTime = (float)clock.Now;
                callback(ProgressText(isNet, d, n, (float)d / n));
                status.Progress((float)d / n);
                if (isNet)
                {
                    bool write = d % run.WriteTofileCount == 0 || d == n;
                    if (write) totalWriteCount++;
                    device.UpdateLocalResInfo(job.Name, write);
                }
            }
            if (isNet) device.WritePending();

            // 3. the network: without it nothing new starts (transfers in flight go on); retries whose pause
            // is over go to the pump as far as the retry budget allows
            bool reachable = !isNet || transport.IsReachable;
            pump.Paused = !reachable;
            if (!reachable && (pump.Queued > 0 || retries.Count > 0))
            {
                status.Log.Info("网络不可用");
                status.NetworkError();
            }
            if (reachable && retries.Count > 0)
            {
                double now = clock.Now;
                retries.Sort((a, b) => a.Due.CompareTo(b.Due));
                int due = 0;
                while (due < retries.Count && retries[due].Due <= now && policy.TryTakeRetry(now)) due++;
                for (int i = 0; i < due; i++) pump.Add(Prepare(retries[i].Entry));
                retries.RemoveRange(0, due);
            }

            // 4. the end of the frame
            if (d < n) yield return Wait.EndOfFrame;
        }
        status.Log.Info("fileIdx:" + started.ToString(CultureInfo.InvariantCulture));
        status.Log.Info("totalWriteCount:" + totalWriteCount.ToString(CultureInfo.InvariantCulture));
        if (isNet) run.LastWriteCount = totalWriteCount;
        Result = new TransferResult(false, started, totalWriteCount);

        // A frame loop running flat out shows the same figures many frames in a row: the text is made once for them.
        string FrameText(int done, int all, float p)
        {
            if (lastText is null || lastFigures != (done, all, p)) (lastText, lastFigures) = (ProgressText(isNet, done, all, p), (done, all, p));
            return lastText;
        }

        // One entry's job for the pump: its attempt number picks the server (network mode), its address is fixed now.
        TransferJob Prepare(string entry)
        {
            var fields = entry.Split('|');
            string name = fields[0];
            int attempt = 1;
            if (isNet)
            {
                attempt = fields.Length >= 4 ? int.Parse(fields[3], CultureInfo.InvariantCulture) : 1;
                run.DownCount = attempt;
                status.Log.Info(name + " count:" + attempt.ToString(CultureInfo.InvariantCulture));
            }
            string url = getUrlFunc(name);
            // A patch, a compressed copy or the device's own bytes where one fits: its own address and decoder.
            var offer = isNet ? Offers?.Prepare(name) : null;
            if (offer is not null) url = offer.Url;
            status.Log.Info("url:" + url);
            long size = run.ServerList.TryGetValue(name, out var listed) ? listed.ResSize : 0;
            // Worked out here, on the main thread: the pump builds the request on whichever thread frees a slot.
            string? md5 = isNet ? ExpectedMd5(run, name) : null;
            var file = new FileRequest(url, name, dataPath + name, WorkingFiles.For(name, md5), isNet ? attempt : 0, md5, run.FileTimeOut, offer?.Decoder);
            started++;
            return new TransferJob(entry, name, attempt, size, file.Create);
        }
    }

    /// <summary>
    /// The request for one file: its body goes to <paramref name="Target"/> through its working file. In
    /// network mode (an attempt number above 0) it carries its attempt number, resumes a partial file and,
    /// where the server list gives an MD5, must have it.
    /// </summary>
    private sealed record FileRequest(string Url, string Name, string Target, string WorkingFile, int Attempt, string? Md5, int TimeoutSeconds,
        Func<IBodyDecoder>? Decoder)
    {
        public WebRequest Create()
        {
            var request = new WebRequest(Url) { SaveToFile = Target, TimeoutSeconds = TimeoutSeconds, WorkingFile = WorkingFile, BodyDecoder = Decoder };
            request.SetRequestHeader("file", Name);
            if (Attempt == 0) return request;
            request.SetRequestHeader("count", Attempt.ToString(CultureInfo.InvariantCulture));
            request.ResumePartial = true;
            // The file's entry left the device list before the run began, so nothing counts on its old bytes:
            // a small body from the server goes straight into place.
            request.SmallBodyInPlace = Decoder is null && !Url.StartsWith("file:", StringComparison.OrdinalIgnoreCase);
            if (Md5 is not null) request.ExpectedMD5 = Md5;
            return request;
        }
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
