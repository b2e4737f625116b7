using System.Collections;
using System.Globalization;
using System.Text.Json;
using Emberkit.Engine.Web;
using Emberkit.Scripting;
using Emberkit.Shell.Common;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Sdk;

namespace Emberkit.Shell.Update;

// Finding the build's folder on the resource server: the gate for the first three attempts, then the
// directory file the resource server publishes, alternating main and backup server, until one answers.
public partial class Lua_GameManager
{
    /// <summary>The gate command that answers the directory text.</summary>
    [ScriptHidden] public const string GateCommand = "ReqAndroidHotfixSuffix";

    /// <summary>The gate's "code" when it has no answer.</summary>
    [ScriptHidden] public const int GateNoAnswer = 9999;

    /// <summary>Starts the directory discovery: waits for the network, then asks the gate or reads the directory file.</summary>
    internal void StartCheckAndGetServerResDir()
    {
        Host.Log.Info("获取热更资源目录");
        if (!NetReachable) SendNetErr();
        StartTask(WaitForNetworkThenDiscover());
    }

    private IEnumerator WaitForNetworkThenDiscover()
    {
        if (!NetReachable) SendNetErr();
        while (!NetReachable) yield return waitOneSecond;
        if (reqCount > 2) StartTask(GetServerResourceDir());
        else GetServerResDirByHttpGet();
    }

    private void GetServerResDirByHttpGet()
    {
        reqCount++;
        int attempt = reqCount;
        Host.Log.Info("GetServerResDirByHttpGet" + attempt.ToString(CultureInfo.InvariantCulture));
        Trail("DrHtp:" + attempt.ToString(CultureInfo.InvariantCulture) + " end\t");
        Status(LocalizationManager.GetLanKeyWord("Check for Updates", "UpdateCheckVersion1"));
        Host.Log.Warning("reqCMD:" + GateCommand);
        Funnel(FunnelEvent.ResDirHttpStart(attempt));
        var net = NetManager;
        if (net is null)
        {
            Host.Log.Warning("code:0 msg:" + Network.Lua_NetworkManager.NetworkErrorKey + " (no network manager)");
            StartTask(ReGetServerResDir());
            return;
        }
        net.GetGatesInfo(GateCommand, (code, text) => OnGateReply(code, text));
    }

    private void OnGateReply(int code, string text)
    {
        if (IsDestroyed) return;
        Host.Log.Warning("code:" + code.ToString(CultureInfo.InvariantCulture) + " msg:" + text);
        if (code != 1)
        {
            StartTask(ReGetServerResDir());
            return;
        }
        var reply = ReadGateReply(text);
        if (reply is null)
        {
            StartTask(ReGetServerResDir());
            return;
        }
        if (reply.Value.Code == GateNoAnswer)
        {
            Trail("DrHtp Error:" + text + ") end\t");
            StartTask(ReGetServerResDir());
            return;
        }
        if (!InitServerResourceDir(reply.Value.Param!))
        {
            StartTask(ReGetServerResDir());
            return;
        }
        Funnel(FunnelEvent.ResDirHttpSuccess(reqCount));
        Host.Log.Warning("ServerResourceDir:" + ServerResourceDir);
        Trail("DrHtp OK:" + ServerResourceDir + " end\t");
        StartCheckUpdateResource();
    }

    /// <summary>
    /// The gate reply's "code" and "param"; null when the reply is no JSON object with an integer "code", or
    /// lacks a string "param" while "code" is not 9999 (such a reply counts as a failed attempt).
    /// </summary>
    internal (int Code, string? Param)? ReadGateReply(string text)
    {
        var reply = ParseGateReply(text, out string problem);
        if (reply is null) Host.Log.Warning("[GameManager] unusable gate reply: " + problem);
        return reply;
    }

    /// <summary>The gate reply's "code" and "param", or null with the reason; see <see cref="ReadGateReply"/>.</summary>
    internal static (int Code, string? Param)? ParseGateReply(string text, out string problem)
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

    private IEnumerator GetServerResourceDir()
    {
        Host.Log.Info("GetServerResourceDir");
        Trail("DrDDN:" + downCount.ToString(CultureInfo.InvariantCulture) + " end\t");
        Status(LocalizationManager.GetLanKeyWord("Check for Updates", "UpdateCheckVersion1"));
        downCount++;
        string url = GetPlatformWebUrl() + DirectoryText.FileName;
        Host.Log.Info("resDirUrl:" + url);
        Funnel(FunnelEvent.ResDirCdnStart);
        using var request = WebRequest.Get(url);
        request.TimeoutSeconds = reqTimeOut;
        request.Send(Host.MainThread);
        yield return request;

        if (request.Status != WebRequestStatus.Success || !InitServerResourceDir(request.Text.Trim()))
        {
            if (request.Status != WebRequestStatus.Success) Host.Log.Warning("resDir request failed: " + request.Error);
            StartTask(ReGetServerResDir());
            yield break;
        }
        Host.Log.Warning("ServerResourceDir:" + ServerResourceDir);
        Trail("DrDDN OK:" + ServerResourceDir + " end\t");
        Funnel(FunnelEvent.ResDirCdnSuccess);
        downCount = 0;
        StartCheckUpdateResource();
    }

    /// <summary>
    /// Takes the folder of this build from a directory text. False when the text is unusable: a repeated
    /// key, or a folder that is not a plain folder name (it would lead elsewhere on the server).
    /// </summary>
    internal bool InitServerResourceDir(string dirStr)
    {
        Host.Log.Info("dirStr:" + dirStr);
        var folder = DirectoryText.FindFolder(dirStr, DirectoryText.KeyFor(AppConst.ResVersion));
        if (folder is null)
        {
            Host.Log.Warning("[GameManager] the directory text repeats a key");
            return false;
        }
        if (!IsPlainFolder(folder))
        {
            Host.Log.Warning("[GameManager] the directory text names the folder \"" + folder + "\", which is not a plain folder name");
            return false;
        }
        resDir = folder;
        serverResourceDir = DirectoryText.ServerResourceDir(AppConst.ResVersion, folder);
        return true;
    }

    /// <summary>A folder name of its own: not empty, not "." or "..", without "/" or "\" or control characters.</summary>
    internal static bool IsPlainFolder(string folder) =>
        folder.Length > 0 && folder != "." && !folder.Contains("..", StringComparison.Ordinal)
        && !folder.Contains('/') && !folder.Contains('\\') && !folder.Any(char.IsControl);

    private IEnumerator ReGetServerResDir()
    {
        Host.Log.Warning("ReGetServerResDir");
        UpdateFailStatus();
        yield return Engine.Tasks.Wait.Seconds(1.5);
        StartCheckAndGetServerResDir();
    }
}
