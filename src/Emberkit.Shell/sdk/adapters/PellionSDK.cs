using Emberkit.Scripting;
using Emberkit.Scripting.Binding;

namespace Emberkit.Shell.Sdk.Adapters;

/// <summary>The Pellion channel (SDK type 4): the channel bridge, and the analytics bridge for events.</summary>
[ScriptClass]
public class PellionSDK : SDKBase
{
    /// <summary>An adapter for the Pellion channel; the SDK manager makes its own for SDK type 4.</summary>
    public PellionSDK() { }

    /// <summary>The device-side channel bridge class.</summary>
    public static string SDK_NAME { get => AdapterValues.Get(AdapterValues.SdkName); set => AdapterValues.Set(AdapterValues.SdkName, value); }

    /// <summary>The device-side analytics bridge class.</summary>
    public static string TDSDK_NAME { get => AdapterValues.Get(AdapterValues.AnalyticsSdkName); set => AdapterValues.Set(AdapterValues.AnalyticsSdkName, value); }

    /// <summary>Calls the bridge's "login"(<paramref name="lTp"/>).</summary>
    public override void SDKLogin(int lTp) => CallBridge("login", lTp);

    /// <summary>
    /// Calls the bridge's "submitRoleInfo" with the table's type, roleId, roleName, roleLv, roleTime, serverId and
    /// serverName (a missing field as null).
    /// </summary>
    public override void SubmitRole(ScriptTable info) => CallBridge("submitRoleInfo", ChannelRecords.RoleA(info));

    /// <summary>Calls the bridge's "changeAccount"().</summary>
    public override void SDKLogout() => CallBridge("changeAccount");

    /// <summary>Calls the bridge's "showExitDialog"().</summary>
    public override void SDKExitGame() => CallBridge("showExitDialog");

    /// <summary>
    /// Calls the bridge's "pay" with the order table's orderID, productid, subject, price, ext, roleId, serverId
    /// and serverName; <paramref name="pType"/> is not sent.
    /// </summary>
    public override void SDKPay(ScriptTable info, int pType) => CallBridge("pay", ChannelRecords.OrderP(info));

    /// <summary>The activity's "getGamePublishChannel"().</summary>
    public override string GetGamePublishChannel() => ActivityPublishChannel();

    /// <summary>The activity's "getAppID"().</summary>
    public override string GetAppID() => ActivityAppId();

    /// <summary>Sends the event to the analytics bridge's "trackEvent"(<paramref name="eventStr"/>).</summary>
    public override void SDKAdjustEvent(string eventStr) => CallAnalyticsBridge("trackEvent", eventStr);

    /// <inheritdoc/>
    public override void JoinGroup(ScriptTable info) => StartActivity(info);

    /// <summary>Calls the bridge's "accountLogOff" with the table's userid and playerId.</summary>
    public override void RemoveAccount(ScriptTable info) => CallBridge("accountLogOff", ChannelRecords.AccountLogOff(info));

    /// <summary>Calls the bridge's "onlineService"().</summary>
    public override void CustomerService(ScriptTable info) => CallBridge("onlineService");

    /// <summary>Shows the channel's leave-the-game dialog (the bridge's "showExitDialog").</summary>
    public void ShowExitDialog() => CallBridge("showExitDialog");

    /// <summary>Opens the channel's identity check (the bridge's "auth").</summary>
    public void Auth() => CallBridge("auth");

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

    /// <summary>
    /// Calls the analytics bridge's method <paramref name="api"/>, with the arguments converted as for CallSdkApi.
    /// </summary>
    public void CallTDSdkApi(string api, params object?[] param) => CallAnalyticsBridge(api, ApiArguments(param));
}
