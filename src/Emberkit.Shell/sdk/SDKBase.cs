using Emberkit.Engine.Core;
using Emberkit.Engine.Platform;
using Emberkit.Scripting;

namespace Emberkit.Shell.Sdk;

/// <summary>
/// A channel adapter: turns the SDK manager's requests into calls of one publisher's SDK on the device
/// side. This base does nothing for every request (the build without a publisher SDK); an adapter
/// overrides only what its channel supports. Device-side failures are not caught: they reach the caller.
/// </summary>
[ScriptClass]
public class SDKBase
{
    /// <summary>The SDK manager that initialised this adapter.</summary>
    protected SDKManager? sdkMgr;

    public virtual void SDKInit(SDKManager sdkmgr) => sdkMgr = sdkmgr;
    public virtual void SDKLogin(int lTp) { }
    public virtual void SubmitRole(ScriptTable info) { }
    public virtual void SDKLogout() { }
    public virtual void SDKExitGame() { }
    public virtual void SDKPay(string s, int pType) { }
    public virtual void SDKPay(ScriptTable info, int pType) { }
    public virtual void SDKGameCenter(string s) { }
    public virtual void SDKSubGameData(string info) { }
    public virtual void SDKExit() { }
    public virtual void LoginRsp(string jsonRsp) { }
    public virtual void SDKAIHelp(string _id, string _serverId, string _userName) { }
    public virtual void SDKCurrency(string goods, int qType) { }
    public virtual void SDKSubGameDataWithType(int tp, string eID, string val1, string val2) { }
    public virtual void SDKBind(int code) { }
    public virtual void SDKInitPay() { }
    public virtual string GetGamePublishChannel() => "";
    public virtual string GetAppID() => "";
    public virtual void SDKAdjustStart(string appToken, string environment, string logLevel) { }
    public virtual void SDKAdjustEvent(string eventStr) { }
    public virtual void SDKCustomAdjustEvent(string eventToken, string aKey, string aVal) { }
    public virtual void SDKSetLangue(string lg) { }
    public virtual void JoinGroup(ScriptTable info) { }
    public virtual void RemoveAccount(ScriptTable info) { }
    public virtual void CustomerService(ScriptTable info) { }

    // ---- for the channel adapters ---------------------------------------------------------------

    /// <summary>The device side of the host this adapter runs on.</summary>
    protected static IDeviceBridge Device =>
        GameHost.Current?.GetService<IDeviceBridge>() ?? NoDeviceBridge.Instance;

    /// <summary>The log of the host this adapter runs on.</summary>
    protected static void Log(string line) => GameHost.Current?.Log.Info(line);

    /// <summary>The adapters' log, for the records they build.</summary>
    internal static void AdapterLog(string line) => Log(line);

    /// <summary>Calls <paramref name="api"/> on the instance of the channel bridge class (looked up afresh).</summary>
    protected static string? CallBridge(string api, params object[] args) =>
        Device.CallInstance(AdapterValues.Get(AdapterValues.SdkName), api, args);

    /// <summary>Calls <paramref name="api"/> on the instance of the analytics bridge class (looked up afresh).</summary>
    protected static string? CallAnalyticsBridge(string api, params object[] args) =>
        Device.CallInstance(AdapterValues.Get(AdapterValues.AnalyticsSdkName), api, args);

    /// <summary>The activity's "getGamePublishChannel"().</summary>
    protected static string ActivityPublishChannel() => Device.CallActivity("getGamePublishChannel") ?? "";

    /// <summary>The activity's "getAppID"().</summary>
    protected static string ActivityAppId() => Device.CallActivity("getAppID") ?? "";

    /// <summary>
    /// Opens the table field url with the activity's "startActivity", logs the result and hands it to the
    /// table's function callback when it has one.
    /// </summary>
    protected static void StartActivity(ScriptTable info)
    {
        bool opened = DeviceResults.Bool(Device.CallActivity("startActivity", SdkRecord.FieldText(info, "url") ?? ""));
        Log("JoinGroup startActivity:" + (opened ? "true" : "false"));
        using var callback = info.GetFunction("callback");
        callback?.Call(opened);
    }

    /// <summary>The text arguments of a script's <c>CallSdkApi(api, param...)</c> for the device side.</summary>
    protected static object[] ApiArguments(object?[]? param) =>
        param is null ? [] : param.Select(p => p switch
        {
            null => (object)"",
            string s => s,
            bool b => b,
            long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
            double d when double.IsInteger(d) && d is >= int.MinValue and <= int.MaxValue => (int)d,
            byte[] bytes => bytes,
            var other => SdkRecord.TextOf(other),
        }).ToArray();
}
