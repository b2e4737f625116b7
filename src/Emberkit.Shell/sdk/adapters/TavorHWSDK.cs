using Emberkit.Scripting;
using Emberkit.Scripting.Binding;

namespace Emberkit.Shell.Sdk.Adapters;

/// <summary>The overseas Tavor channel, created by scripts: currency queries, binding, language and custom events.</summary>
[ScriptClass]
public class TavorHWSDK : SDKBase
{
    /// <summary>An adapter for the overseas Tavor channel, for scripts that call its operations directly.</summary>
    public TavorHWSDK() { }

    /// <summary>The device-side channel bridge class.</summary>
    public static string SDK_NAME { get => AdapterValues.Get(AdapterValues.SdkName); set => AdapterValues.Set(AdapterValues.SdkName, value); }

    /// <summary>Calls the bridge's "login"(<paramref name="lTp"/>).</summary>
    public override void SDKLogin(int lTp) => CallBridge("login", lTp);

    /// <summary>
    /// Calls the bridge's "submitRoleInfo" with the table's type, type again as "desc", roleId, roleName, roleLv,
    /// roleTime, serverId and serverName (a missing field as null).
    /// </summary>
    public override void SubmitRole(ScriptTable info) => CallBridge("submitRoleInfo", ChannelRecords.RoleA(info, withDesc: true));

    /// <summary>Calls the bridge's "changeAccount"().</summary>
    public override void SDKLogout() => CallBridge("changeAccount");

    /// <summary>
    /// Calls the bridge's "pay" with the order table's gProductId, productName, amount, serverId, serverName and
    /// the optional orderid, and an inner record of roleId, productId and the optional other;
    /// <paramref name="pType"/> is not sent.
    /// </summary>
    public override void SDKPay(ScriptTable info, int pType) => CallBridge("pay", ChannelRecords.OrderT(info, hw: true));

    /// <summary>Calls the bridge's "getProductInfo"(<paramref name="goods"/>, <paramref name="qType"/>).</summary>
    public override void SDKCurrency(string goods, int qType) => CallBridge("getProductInfo", goods, qType);

    /// <summary>1 Google, 2 Facebook, 4 phone; any other kind binds the default third-party account (100).</summary>
    public override void SDKBind(int code)
    {
        switch (code)
        {
            case 1: CallBridge("bindThirdAccount", 101); break;
            case 2: CallBridge("bindThirdAccount", 102); break;
            case 4: CallBridge("bindPhone"); break;
            // Kinds without their own case end here and raise no error: code 3, for example, sends
            // "bindThirdAccount" with 100.
            default: CallBridge("bindThirdAccount", 100); break;
        }
    }

    /// <summary>The activity's "getGamePublishChannel"().</summary>
    public override string GetGamePublishChannel() => ActivityPublishChannel();

    /// <summary>The activity's "getAppID"().</summary>
    public override string GetAppID() => ActivityAppId();

    /// <summary>
    /// Calls the bridge's "customAdjustEvent"(<paramref name="eventToken"/>, <paramref name="aKey"/>,
    /// <paramref name="aVal"/>).
    /// </summary>
    public override void SDKCustomAdjustEvent(string eventToken, string aKey, string aVal) => CallBridge("customAdjustEvent", eventToken, aKey, aVal);

    /// <summary>Calls the bridge's "setLangue"(<paramref name="lg"/>).</summary>
    public override void SDKSetLangue(string lg) => CallBridge("setLangue", lg);

    /// <summary>Shows the channel's leave-the-game dialog (the bridge's "showExitDialog").</summary>
    public void ShowExitDialog() => CallBridge("showExitDialog");

    /// <summary>
    /// Pays with an order table (the table form of SDKPay); the channel's "Pay" reply goes to the function waiting
    /// from SDKManager's Pay, if any.
    /// </summary>
    public void Pay(ScriptTable info) => SDKPay(info, 0);

    /// <summary>
    /// Calls the channel bridge's method <paramref name="api"/> with the arguments: nil as "", whole numbers as
    /// 32-bit integers, booleans and strings as they are, anything else as text. A device-side error reaches the
    /// script.
    /// </summary>
    public void CallSdkApi(string api, params object?[] param) => CallBridge(api, ApiArguments(param));
}
