using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Emberkit.Engine.Web;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;

namespace Emberkit.Shell.Network;

// Signed JSON posts, record posts and gate queries. Failures never reach the caller as errors: callbacks get
// (1, body) for success and (0, "tips_networkerror" or "tips_requestaborted") otherwise.
public partial class Lua_NetworkManager
{
    /// <summary>The callback text of a failed transfer or an error status.</summary>
    public const string NetworkErrorKey = "tips_networkerror";

    /// <summary>The callback text of an answer that is neither 200 nor an error status.</summary>
    public const string RequestAbortedKey = "tips_requestaborted";

    /// <summary>Time limit of a gate query, in seconds.</summary>
    public const int GateTimeoutSeconds = 5;

    private static readonly CompositeFormat FailureLine = CompositeFormat.Parse("错误：{0}，消息：{1}");

    /// <summary>
    /// Posts <paramref name="data"/> as JSON signed with its MD5 in the cookie (with the player id and token
    /// when both are given); <paramref name="callback"/> gets (code, text). The request log stays off.
    /// </summary>
    public void HttpPost(string url, string? data, string? token, string? playerid, ScriptFunction? callback)
    {
        isNormal = false;
        SignedPost(url, data, token, playerid, callback, label: "");
    }

    /// <summary>
    /// <see cref="HttpPost"/> with the request log on: when the answer comes, the trail gets the data's "cmd"
    /// member, the status and the error text.
    /// </summary>
    public void HttpPostNormal(string url, string? data, string? token, string? playerid, ScriptFunction? callback)
    {
        isNormal = true;
        SignedPost(url, data, token, playerid, callback, CommandLabel(data));
    }

    /// <summary>Posts <paramref name="data"/> to <see cref="RecordUrl"/>; nothing happens (and no callback) while it is empty.</summary>
    public void RecordHttpPost(string? data, ScriptFunction? callback = null)
    {
        string url = RecordUrl;
        if (string.IsNullOrEmpty(url))
        {
            callback?.Release();
            return;
        }
        StartTask(RequestTask(url, Encoding.UTF8.GetBytes(data ?? ""), cookie: "", Once(callback), label: ""));
    }

    /// <summary>Asks the gate for <paramref name="cmd"/>; <paramref name="callback"/> gets (code, text).</summary>
    public void GetGatesInfoByLua(string cmd, ScriptFunction? callback = null) => StartTask(GateTask(cmd, Once(callback)));

    /// <summary>Asks the gate for <paramref name="cmd"/>; <paramref name="callback"/> gets (code, text).</summary>
    public void GetGatesInfo(string cmd, Action<int, string>? callback = null) => StartTask(GateTask(cmd, callback));

    /// <summary>The cookie of a signed post: the body's MD5, after the player id and token when both are given.</summary>
    [ScriptHidden]
    public string SignedCookie(byte[] body, string? token, string? playerid)
    {
        string signature = Convert.ToHexStringLower(md5.ComputeHash(body));
        return !string.IsNullOrEmpty(token) && !string.IsNullOrEmpty(playerid)
            ? "playerid=" + playerid + ";token=" + token + ";md5=" + signature
            : "md5=" + signature;
    }

    private void SignedPost(string url, string? data, string? token, string? playerid, ScriptFunction? callback, string label)
    {
        byte[] body = Encoding.UTF8.GetBytes(data ?? "");
        StartTask(RequestTask(url, body, SignedCookie(body, token, playerid), Once(callback), label));
    }

    // The "cmd" member of a JSON object as text; empty for anything else. The data itself never reaches the
    // log: it may carry tokens.
    private string CommandLabel(string? data)
    {
        try
        {
            using var doc = JsonDocument.Parse(data ?? "");
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException($"the data is a JSON {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an object");
            if (!doc.RootElement.TryGetProperty("cmd", out var cmd)) return "";
            return cmd.ValueKind == JsonValueKind.String ? cmd.GetString() ?? "" : cmd.GetRawText();
        }
        catch (JsonException ex)
        {
            Host.Log.Warning("HttpPostNormal: " + ex.Message);
            return "";
        }
    }

    private IEnumerator RequestTask(string url, byte[] body, string cookie, Action<int, string>? callback, string label)
    {
        using var request = WebRequest.Post(url, body, "application/json");
        request.SetRequestHeader("cookie", cookie);
        request.TimeoutSeconds = Timeout;
        request.Send(Host);
        yield return request;

        string status = request.StatusCode.ToString(CultureInfo.InvariantCulture);
        string error = request.Error ?? "";
        // The flag as the latest post left it, not as this one set it.
        if (isNormal) WriteTrail(label + " result(" + status + " - " + error + ") end\t");
        if (request.IsTransferError || request.IsErrorStatus)
        {
            Host.Log.Warning(string.Format(CultureInfo.InvariantCulture, FailureLine, status, error));
            callback?.Invoke(0, NetworkErrorKey);
        }
        else if (request.StatusCode == 200)
        {
            callback?.Invoke(1, request.Text);
        }
        else
        {
            callback?.Invoke(0, RequestAbortedKey);
        }
    }

    private IEnumerator GateTask(string cmd, Action<int, string>? callback)
    {
        using var request = WebRequest.Get(AppConst.GateUrl + "/" + cmd);
        request.TimeoutSeconds = GateTimeoutSeconds;
        request.Send(Host);
        yield return request;

        if (request.IsTransferError || request.IsErrorStatus)
        {
            string status = request.StatusCode.ToString(CultureInfo.InvariantCulture);
            string error = request.Error ?? "";
            Host.Log.Warning(string.Format(CultureInfo.InvariantCulture, FailureLine, status, error));
            if (isNormal) WriteTrail("IRequest error(" + status + " - " + error + ") end\t");
            callback?.Invoke(0, NetworkErrorKey);
        }
        else
        {
            callback?.Invoke(1, request.Text);
        }
    }

    // A script callback is called at most once and released after its call.
    private static Action<int, string>? Once(ScriptFunction? callback) =>
        callback is null ? null : (code, text) => callback.CallOnce(code, text);
}
