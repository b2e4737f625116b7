using System.Collections;
using System.Globalization;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Emberkit.Engine.Platform;
using Emberkit.Engine.Web;
using Emberkit.Scripting;

namespace Emberkit.Shell.Network;

// The identity check (a form post answered while the caller waits) and the help page.
public partial class Lua_NetworkManager
{
    /// <summary>How long the identity check waits when <see cref="Timeout"/> sets no limit, in seconds.</summary>
    public const int DefaultIdentityWaitSeconds = 10;

    private const string HelpPageLine = "这个object的封箱和拆箱有什么好办法吗";

    /// <summary>
    /// Posts the ID number and name as a form to <paramref name="host"/> + <paramref name="path"/> with the
    /// app code, waits for the answer and hands its body (error statuses included) to <paramref name="callback"/>.
    /// The wait blocks the caller, so it is bounded by <see cref="Timeout"/>: with no answer by then, or none
    /// at all (unknown host, refused connection, a certificate that fails the check), the script gets an error.
    /// An https address is checked with <see cref="CheckValidationResult"/> for this request alone. Neither the
    /// ID number nor the name is ever written to the log or the trail.
    /// </summary>
    public void IdenAuth(string appcode, string host, string path, string name, string idNo, ScriptFunction? callback = null)
    {
        try
        {
            string address = (host ?? "") + (path ?? "");
            string form = "idNo=" + Uri.EscapeDataString(idNo ?? "") + "&name=" + Uri.EscapeDataString(name ?? "");
            int seconds = Timeout > 0 ? Timeout : DefaultIdentityWaitSeconds;
            using var request = WebRequest.Post(address, Encoding.UTF8.GetBytes(form), "application/x-www-form-urlencoded; charset=UTF-8");
            request.SetRequestHeader("Authorization", "APPCODE " + appcode);
            request.TimeoutSeconds = seconds;
            if ((host ?? "").Contains("https://", StringComparison.Ordinal)) request.CertificateCheck = CheckValidationResult;
            request.Send(completions: null);
            // The transfer has its own limit; this one only guards the wait in case that one is missed (on a busy
            // machine the transfer can start late, so either may end the wait). Both are the same time-out to the
            // script, and say so in the same words.
            if (!request.Wait(TimeSpan.FromSeconds(seconds + 1)))
                throw new TimeoutException($"IdenAuth: no answer from {address}: Request timeout after {seconds} s");
            if (request.IsTransferError)
                throw new IOException($"IdenAuth: no answer from {address}: {request.Error}");
            string text = request.Text;
            callback?.Call(text);
        }
        finally
        {
            callback?.Release();
        }
    }

    /// <summary>True exactly when the platform reports no certificate error (chain, host name, presence).</summary>
    public static bool CheckValidationResult(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors) =>
        errors == SslPolicyErrors.None;

    /// <summary>
    /// Requests the help page at <paramref name="_url"/> with the player's details in the query and, once the
    /// answer is in, opens that address in the system browser.
    /// </summary>
    public void SendHelpInfo(string _url, int game_id, string uid, string char_name, string server_name, string mobile_info, string os_version)
    {
        string query = string.Join("&",
            "game_id=" + game_id.ToString(CultureInfo.InvariantCulture),
            "uid=" + Uri.EscapeDataString(uid ?? ""),
            "char_name=" + Uri.EscapeDataString(char_name ?? ""),
            "server_name=" + Uri.EscapeDataString(server_name ?? ""),
            "mobile_info=" + Uri.EscapeDataString(mobile_info ?? ""),
            "os_version=" + Uri.EscapeDataString(os_version ?? ""));
        string url = _url ?? "";
        string address = url + (url.Contains('?') ? "&" : "?") + query;
        StartTask(HelpTask(address));
    }

    private IEnumerator HelpTask(string address)
    {
        using (var request = WebRequest.Get(address))
        {
            request.Send(Host);
            yield return request;
        }
        Host.Log.Info(HelpPageLine);
        if (Host.GetService<ISystemBrowser>() is { } browser) browser.Open(address);
        else Host.Log.Warning("SendHelpInfo: no system browser on this host");
    }
}
