using System.Collections;
using System.Globalization;
using System.Text;
using Emberkit.Engine.Web;
using Emberkit.Shell.Framework.Config;
using Emberkit.Shell.Network;
using Emberkit.Shell.Script;

namespace Emberkit.Shell.Framework;

// The start record: scripts send it once the record address is set; a failed post is logged and dropped.
public partial class MV_Game
{
    /// <summary>Time limit of a record post, in seconds.</summary>
    public const int RecordTimeoutSeconds = 10;

    private static readonly CompositeFormat RecordFailureLine = CompositeFormat.Parse("错误：{0}，消息：{1}");

    /// <summary>Builds the signed start record for this device and posts it (see <see cref="StartRecord"/>).</summary>
    public void sendRecord(int action, string? remark)
    {
        string deviceId = LuaHelper.DeviceUniqueIdentifier();
        RecordHttpPost(StartRecord.Body(deviceId, action, remark ?? "", BuildData.Get().RecordSigningConstant));
    }

    /// <summary>Posts <paramref name="data"/> as JSON to the network manager's record address; nothing while it is empty.</summary>
    public void RecordHttpPost(string? data)
    {
        string url = Lua_NetworkManager.RecordUrl;
        if (string.IsNullOrEmpty(url)) return;
        StartTask(RecordPost(url, Encoding.UTF8.GetBytes(data ?? "")));
    }

    // The body may carry the device identifier and the token: neither reaches the log.
    private IEnumerator RecordPost(string url, byte[] body)
    {
        using var request = WebRequest.Post(url, body, "application/json");
        request.TimeoutSeconds = RecordTimeoutSeconds;
        request.Send(Host);
        yield return request;
        if (request.IsTransferError || request.IsErrorStatus)
            Host.Log.Warning(string.Format(CultureInfo.InvariantCulture, RecordFailureLine,
                request.StatusCode.ToString(CultureInfo.InvariantCulture), request.Error ?? ""));
    }
}
