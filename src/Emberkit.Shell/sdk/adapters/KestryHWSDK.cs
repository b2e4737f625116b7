using Emberkit.Scripting;
using Emberkit.Scripting.Binding;

namespace Emberkit.Shell.Sdk.Adapters;

/// <summary>The Kestry overseas channel (SDK type 3): the channel bridge with role record K, order record K and attribution events.</summary>
[ScriptClass]
public class KestryHWSDK : SDKBase
{
    /// <summary>An adapter for the Kestry channel; the SDK manager makes its own for SDK type 3.</summary>
    public KestryHWSDK() { }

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

    /// <summary>Calls the bridge's "login"(<paramref name="lTp"/>).</summary>
    public override void SDKLogin(int lTp) => CallBridge("login", lTp);

    /// <summary>
    /// Calls the bridge's "submitRoleInfo" with the table's gameGuid, serverName, serverId, playerId, playerName,
    /// playerLevel, rolePower and roleStage, then type, guideId, guideDes and token where the table has them.
    /// </summary>
    public override void SubmitRole(ScriptTable info) => CallBridge("submitRoleInfo", ChannelRecords.RoleK(info));

    /// <summary>Calls the bridge's "changeAccount"().</summary>
    public override void SDKLogout() => CallBridge("changeAccount");

    /// <summary>
    /// Calls the bridge's "pay" with the order table's fields; the record's pType is the table's field pType, not
    /// <paramref name="pType"/>.
    /// </summary>
    public override void SDKPay(ScriptTable info, int pType) => CallBridge("pay", ChannelRecords.OrderK(info));

    /// <summary>Calls the bridge's "getProductInfo"(<paramref name="goods"/>, <paramref name="qType"/>).</summary>
    public override void SDKCurrency(string goods, int qType) => CallBridge("getProductInfo", goods, qType);

    /// <summary>The activity's "getGamePublishChannel"().</summary>
    public override string GetGamePublishChannel() => ActivityPublishChannel();

    /// <summary>The activity's "getAppID"().</summary>
    public override string GetAppID() => ActivityAppId();

    /// <summary>
    /// Calls the bridge's "adjustStart"(<paramref name="appToken"/>, <paramref name="environment"/>,
    /// <paramref name="logLevel"/>).
    /// </summary>
    public override void SDKAdjustStart(string appToken, string environment, string logLevel) => CallBridge("adjustStart", appToken, environment, logLevel);

    /// <summary>Calls the bridge's "adjustEvent"(<paramref name="eventStr"/>).</summary>
    public override void SDKAdjustEvent(string eventStr) => CallBridge("adjustEvent", eventStr);

    /// <inheritdoc/>
    public override void JoinGroup(ScriptTable info) => StartActivity(info);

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
}
