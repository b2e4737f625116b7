using Emberkit.Scripting;
using Emberkit.Scripting.Binding;

namespace Emberkit.Shell.Sdk.Adapters;

/// <summary>The Tavor channel, created by scripts: the channel bridge with role record A and order record T.</summary>
[ScriptClass]
public class TavorSDK : SDKBase
{
    /// <summary>An adapter for the Tavor channel, for scripts that call its operations directly.</summary>
    public TavorSDK() { }

    /// <summary>The device-side channel bridge class.</summary>
    public static string SDK_NAME { get => AdapterValues.Get(AdapterValues.SdkName); set => AdapterValues.Set(AdapterValues.SdkName, value); }

    /// <summary>The channel's application id (three digits), held for scripts; the adapter never sends it.</summary>
    public static string APP_ID { get => AdapterValues.Get("TavorSDK.APP_ID"); set => AdapterValues.Set("TavorSDK.APP_ID", value); }

    /// <summary>The channel's application key, held for scripts; the adapter never sends it.</summary>
    public static string APP_KEY { get => AdapterValues.Get("TavorSDK.APP_KEY"); set => AdapterValues.Set("TavorSDK.APP_KEY", value); }

    /// <summary>Calls the bridge's "login"(<paramref name="lTp"/>).</summary>
    public override void SDKLogin(int lTp) => CallBridge("login", lTp);

    /// <summary>
    /// Calls the bridge's "submitRoleInfo" with the table's type, roleId, roleName, roleLv, roleTime, serverId and
    /// serverName (a missing field as null).
    /// </summary>
    public override void SubmitRole(ScriptTable info) => CallBridge("submitRoleInfo", ChannelRecords.RoleA(info));

    /// <summary>Calls the bridge's "changeAccount"().</summary>
    public override void SDKLogout() => CallBridge("changeAccount");

    /// <summary>
    /// Calls the bridge's "pay" with the order table's productId, productName, amount, serverId and serverName, and
    /// an inner record of roleId, productId and the optional other; <paramref name="pType"/> is not sent.
    /// </summary>
    public override void SDKPay(ScriptTable info, int pType) => CallBridge("pay", ChannelRecords.OrderT(info, hw: false));

    /// <summary>The activity's "getGamePublishChannel"().</summary>
    public override string GetGamePublishChannel() => ActivityPublishChannel();

    /// <summary>The activity's "getAppID"().</summary>
    public override string GetAppID() => ActivityAppId();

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
