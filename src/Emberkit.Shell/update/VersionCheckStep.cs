using System.Collections;
using System.Globalization;
using Emberkit.Engine.Web;
using Emberkit.Shell.Script;
using Emberkit.Shell.Sdk;
using Emberkit.Shell.Update.Files;

namespace Emberkit.Shell.Update;

/// <summary>The server's stamp and whether it is newer than the device copy's.</summary>
public sealed record VersionCheckResult(int ServerStamp, bool IsNewer);

/// <summary>
/// Reads the server's version stamp and compares it with the device copy's. A failed request (or a stamp
/// that is not a number) shows "Download failed.", pauses 1 s and asks again, alternating servers.
/// </summary>
public sealed class VersionCheckStep(UpdateRun run, IUpdateTransport transport, IUpdateClock clock, IUpdateStatus status)
{
    /// <summary>Set once the routine has ended.</summary>
    public VersionCheckResult? Result { get; private set; }

    /// <summary>The step as a resumable routine on the main thread; it retries until a stamp arrives and ends with <see cref="Result"/> set.</summary>
    public IEnumerator Run()
    {
        while (true)
        {
            status.OneTime(OneTimeEvent.GetResDir);
            if (!transport.IsReachable)
            {
                status.NetworkError();
                while (!transport.IsReachable) yield return clock.Pause(1);
            }
            status.Message(UpdateTexts.CheckForUpdates());
            run.Random = Util.Random(clock.LocalNow);
            status.Trail("verDDN:" + run.DownCount.ToString(CultureInfo.InvariantCulture) + " end\t");
            run.DownCount++;
            string url = Util.GetUpdatePath(VersionStamp.FileName, run.Random, run.DownCount, run.ServerResourceDir);
            status.Log.Info("serverVersionTimeUrl:" + url);
            string text;
            int? stamp;
            using (var request = transport.Send(new WebRequest(url) { TimeoutSeconds = run.ReqTimeOut }))
            {
                yield return request;
                bool ok = request.Status == WebRequestStatus.Success;
                text = ok ? request.Text.Trim() : "";
                stamp = ok ? VersionStamp.Parse(text) : null;
                if (!ok) status.Log.Warning("server versiontime.txt failed: " + request.Error);
                else if (stamp is null) status.Log.Warning("server versiontime.txt is not a number: \"" + text + "\"");
            }
            if (stamp is null)
            {
                status.Message(UpdateTexts.UpdateFail());
                yield return clock.Pause(1);
                continue;
            }

            status.Trail("verDDN OK:" + text + " end\t");
            run.ServerVersionTime = stamp.Value;
            status.StartStep(TDStartGameStep.GetResVersion);
            status.Funnel(FunnelEvent.UpdateStart);
            bool newer = run.ServerVersionTime > run.PersistPathVersionTime;
            if (newer) run.DownCount = 0;
            Result = new VersionCheckResult(run.ServerVersionTime, newer);
            yield break;
        }
    }
}
