/*
 * Maps the SDK operations of one channel onto two device bridges: CallBridge carries login, roles,
 * payment and dialogs, while CallAnalyticsBridge carries events. Tables for roles, orders and
 * account removal become JSON text in ChannelRecords before the call. The class keeps no instance
 * state, and both bridge class names live in AdapterValues, SDK_NAME under a key shared with the
 * other bridge adapters.
 */
using Emberkit.Scripting;

namespace Emberkit.Shell.Sdk;

/// <summary>The Pellion channel (SDK type 4): the channel bridge, and the analytics bridge for events.</summary>
[ScriptClass]
public class PellionSDK : SDKBase
{
    /// <summary>The device-side channel bridge class.</summary>
    public static string SDK_NAME { get => AdapterValues.Get(AdapterValues.SdkName); set => AdapterValues.Set(AdapterValues.SdkName, value); }

    /// <summary>The device-side analytics bridge class.</summary>
    public static string TDSDK_NAME { get => AdapterValues.Get(AdapterValues.AnalyticsSdkName); set => AdapterValues.Set(AdapterValues.AnalyticsSdkName, value); }

    public override void SDKLogin(int lTp) => CallBridge("login", lTp);
    /// <summary>
    /// Role record A without "desc"; a field missing from the table goes out as JSON null.
    /// </summary>
    public override void SubmitRole(ScriptTable info) => CallBridge("submitRoleInfo", ChannelRecords.RoleA(info));
    public override void SDKLogout() => CallBridge("changeAccount");
    public override void SDKExitGame() => CallBridge("showExitDialog");
    /// <summary>
    /// OrderP renames fields, so the table's "productid" is sent as "goodsID" and "price" as
    /// "goodsAmount". The pType argument is not sent.
    /// </summary>
    public override void SDKPay(ScriptTable info, int pType) => CallBridge("pay", ChannelRecords.OrderP(info));
    public override string GetGamePublishChannel() => ActivityPublishChannel();
    public override string GetAppID() => ActivityAppId();
    public override void SDKAdjustEvent(string eventStr) => CallAnalyticsBridge("trackEvent", eventStr);
    public override void JoinGroup(ScriptTable info) => StartActivity(info);
    public override void RemoveAccount(ScriptTable info) => CallBridge("accountLogOff", ChannelRecords.AccountLogOff(info));
    public override void CustomerService(ScriptTable info) => CallBridge("onlineService");

    public void ShowExitDialog() => CallBridge("showExitDialog");
    public void Auth() => CallBridge("auth");
    public void Pay(ScriptTable info) => SDKPay(info, 0);
    public void CallSdkApi(string api, params object?[] param) => CallBridge(api, ApiArguments(param));
    /// <summary>
    /// Differs from CallSdkApi only in the bridge it uses; the method name is passed on unchanged
    /// in both.
    /// </summary>
    public void CallTDSdkApi(string api, params object?[] param) => CallAnalyticsBridge(api, ApiArguments(param));
}
