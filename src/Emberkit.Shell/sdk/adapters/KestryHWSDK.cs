/*
 * Turns the SDK operations of one channel into named device bridge calls, with ChannelRecords
 * first converting role and order tables to JSON text. SDKInit stores the manager and sends
 * "adjustStart"; the other operations keep no state here. SDK_NAME uses the same AdapterValues key
 * as the other bridge adapters, so setting it through one class changes it for them too.
 */
using Emberkit.Scripting;

namespace Emberkit.Shell.Sdk;

/// <summary>The Kestry overseas channel (SDK type 3): the channel bridge with role record K, order record K and attribution events.</summary>
[ScriptClass]
public class KestryHWSDK : SDKBase
{
    /// <summary>The device-side channel bridge class.</summary>
    public static string SDK_NAME { get => AdapterValues.Get(AdapterValues.SdkName); set => AdapterValues.Set(AdapterValues.SdkName, value); }

    /// <summary>Stores the manager and starts the attribution service with this build's app token.</summary>
    public override void SDKInit(SDKManager sdkmgr)
    {
        sdkMgr = sdkmgr;
        // Goes through the override below, so it ends as the bridge call "adjustStart" with three
        // texts. The token is read at this moment; one stored later needs another start to be
        // sent.
        SDKAdjustStart(AdapterValues.Get(AdapterValues.KestryAdjustAppToken), "production", "INFO");
    }

    public override void SDKLogin(int lTp) => CallBridge("login", lTp);
    public override void SubmitRole(ScriptTable info) => CallBridge("submitRoleInfo", ChannelRecords.RoleK(info));
    public override void SDKLogout() => CallBridge("changeAccount");
    /// <summary>
    /// The pType argument is ignored: OrderK takes it from the table, 0 when absent, and throws
    /// ArgumentException before anything is sent if the field is not a 32-bit integer.
    /// </summary>
    public override void SDKPay(ScriptTable info, int pType) => CallBridge("pay", ChannelRecords.OrderK(info));
    public override void SDKCurrency(string goods, int qType) => CallBridge("getProductInfo", goods, qType);
    public override string GetGamePublishChannel() => ActivityPublishChannel();
    public override string GetAppID() => ActivityAppId();
    public override void SDKAdjustStart(string appToken, string environment, string logLevel) => CallBridge("adjustStart", appToken, environment, logLevel);
    public override void SDKAdjustEvent(string eventStr) => CallBridge("adjustEvent", eventStr);
    public override void JoinGroup(ScriptTable info) => StartActivity(info);
    public override void CustomerService(ScriptTable info) => CallBridge("onlineService");

    public void ShowExitDialog() => CallBridge("showExitDialog");
    public void Auth() => CallBridge("auth");
    /// <summary>
    /// The 0 only fills the parameter and does not reach the order record.
    /// </summary>
    public void Pay(ScriptTable info) => SDKPay(info, 0);
    public void CallSdkApi(string api, params object?[] param) => CallBridge(api, ApiArguments(param));
}
