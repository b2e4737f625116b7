using System.Collections;
using System.Globalization;
using System.Text.Json;
using Emberkit.Engine.Tasks;
using Emberkit.Engine.Web;
using Emberkit.Shell.Common;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;
using Emberkit.Shell.Network;
using Emberkit.Shell.Script;
using Emberkit.Shell.Sdk;

namespace Emberkit.Shell.Update;

/// <summary>What a discovery found: the build's folder on the resource server.</summary>
public sealed record DiscoveryResult(string ServerResourceDir, string ResDir);

/// <summary>
/// Finds the build's folder on the resource server: the gate for the first three attempts, then the
/// directory file the resource server publishes, alternating main and backup server, until one answers.
/// It has no end other than success: a failed attempt shows "Download failed.", pauses 1.5 s and tries again.
/// </summary>
public sealed class ServerDiscoveryStep(UpdateRun run, IUpdateTransport transport, IUpdateClock clock, IUpdateStatus status)
{
    /// <summary>The gate command that answers the directory text.</summary>
    public const string GateCommand = "ReqAndroidHotfixSuffix";

    /// <summary>The gate's "code" when it has no answer.</summary>
    public const int GateNoAnswer = 9999;

    /// <summary>Set once the routine has ended.</summary>
    public DiscoveryResult? Result { get; private set; }

    /// <summary>The discovery as a resumable routine; <see cref="Result"/> holds the folder when it ends.</summary>
    public IEnumerator Run()
    {
        while (true)
        {
            status.Log.Info("获取热更资源目录");
            if (!transport.IsReachable) status.NetworkError();
            if (!transport.IsReachable) status.NetworkError();
            while (!transport.IsReachable) yield return clock.Pause(1);

            if (run.ReqCount > 2) yield return ReadDirectoryFile();
            else yield return AskGate();
            if (Result is not null) yield break;

            status.Log.Warning("ReGetServerResDir");
            status.Message(UpdateTexts.UpdateFail());
            yield return clock.Pause(1.5);
        }
    }

    private IEnumerator AskGate()
    {
        run.ReqCount++;
        int attempt = run.ReqCount;
        string number = attempt.ToString(CultureInfo.InvariantCulture);
        status.Log.Info("GetServerResDirByHttpGet" + number);
        status.Trail("DrHtp:" + number + " end\t");
        status.Message(UpdateTexts.CheckForUpdates());
        status.Log.Warning("reqCMD:" + GateCommand);
        status.Funnel(FunnelEvent.ResDirHttpStart(attempt));
        (int Code, string Text)? answer = null;
        transport.AskGate(GateCommand, (code, text) => answer = (code, text));
        yield return Wait.Until(() => answer is not null);

        var (replyCode, replyText) = answer!.Value;
        status.Log.Warning("code:" + replyCode.ToString(CultureInfo.InvariantCulture) + " msg:" + replyText);
        if (replyCode != 1) yield break;
        var reply = ParseGateReply(replyText, out string problem);
        if (reply is null)
        {
            status.Log.Warning("[GameManager] unusable gate reply: " + problem);
            yield break;
        }
        if (reply.Value.Code == GateNoAnswer)
        {
            status.Trail("DrHtp Error:" + replyText + ") end\t");
            yield break;
        }
        if (!TakeDirectoryText(reply.Value.Param!)) yield break;
        status.Funnel(FunnelEvent.ResDirHttpSuccess(attempt));
        status.Log.Warning("ServerResourceDir:" + run.ServerResourceDir);
        status.Trail("DrHtp OK:" + run.ServerResourceDir + " end\t");
        Result = new DiscoveryResult(run.ServerResourceDir, run.ResDir);
    }

    private IEnumerator ReadDirectoryFile()
    {
        status.Log.Info("GetServerResourceDir");
        status.Trail("DrDDN:" + run.DownCount.ToString(CultureInfo.InvariantCulture) + " end\t");
        status.Message(UpdateTexts.CheckForUpdates());
        run.DownCount++;
        string url = Util.GetPlatformWebUrl(run.DownCount) + DirectoryText.FileName;
        status.Log.Info("resDirUrl:" + url);
        status.Funnel(FunnelEvent.ResDirCdnStart);
        using var request = transport.Send(new WebRequest(url) { TimeoutSeconds = run.ReqTimeOut });
        yield return request;

        if (request.Status != WebRequestStatus.Success)
        {
            status.Log.Warning("resDir request failed: " + request.Error);
            yield break;
        }
        if (!TakeDirectoryText(request.Text.Trim())) yield break;
        status.Log.Warning("ServerResourceDir:" + run.ServerResourceDir);
        status.Trail("DrDDN OK:" + run.ServerResourceDir + " end\t");
        status.Funnel(FunnelEvent.ResDirCdnSuccess);
        run.DownCount = 0;
        Result = new DiscoveryResult(run.ServerResourceDir, run.ResDir);
    }

    /// <summary>
    /// Takes the folder of this build from a directory text. False when the text is unusable: a repeated
    /// key, or a folder that is not a plain folder name (it would lead elsewhere on the server).
    /// </summary>
    public bool TakeDirectoryText(string dirStr)
    {
        status.Log.Info("dirStr:" + dirStr);
        var folder = DirectoryText.FindFolder(dirStr, DirectoryText.KeyFor(AppConst.ResVersion));
        if (folder is null)
        {
            status.Log.Warning("[GameManager] the directory text repeats a key");
            return false;
        }
        if (!IsPlainFolder(folder))
        {
            status.Log.Warning("[GameManager] the directory text names the folder \"" + folder + "\", which is not a plain folder name");
            return false;
        }
        run.ResDir = folder;
        run.ServerResourceDir = DirectoryText.ServerResourceDir(AppConst.ResVersion, folder);
        return true;
    }

    /// <summary>
    /// A folder name of its own: not empty, not "." or "..", without "/" or "\" or control characters, and
    /// without "%", "#" or "?", which a server would decode ("%2e%2e") or which would cut the address.
    /// </summary>
    public static bool IsPlainFolder(string folder) =>
        folder.Length > 0 && folder != "." && !folder.Contains("..", StringComparison.Ordinal)
        && folder.IndexOfAny(['/', '\\', '%', '#', '?']) < 0 && !folder.Any(char.IsControl);

    /// <summary>
    /// The gate reply's "code" and "param"; null with the reason when the reply is no JSON object with an
    /// integer "code", or lacks a string "param" while "code" is not 9999 (such a reply is a failed attempt).
    /// </summary>
    public static (int Code, string? Param)? ParseGateReply(string text, out string problem)
    {
        problem = "";
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("code", out var code) || code.ValueKind != JsonValueKind.Number || !code.TryGetInt32(out int value))
                throw new JsonException("the reply is not an object with an integer \"code\"");
            if (value == GateNoAnswer) return (value, null);
            if (!root.TryGetProperty("param", out var param) || param.ValueKind != JsonValueKind.String)
                throw new JsonException("the reply has no string \"param\"");
            return (value, param.GetString());
        }
        // A "param" with a lone surrogate escape ("\ud800") is valid JSON that no .NET string can hold.
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            problem = ex.Message;
            return null;
        }
    }
}
