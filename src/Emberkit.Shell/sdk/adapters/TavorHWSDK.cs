/*
 * Forwards the SDK operations of one channel to the device bridge, each under a fixed method name,
 * while CallSdkApi lets scripts choose the name. Role and order tables are turned into JSON by
 * ChannelRecords, with the variants selected by withDesc and hw. No instance state is kept, and
 * SDK_NAME shares its AdapterValues key with the other bridge adapters.
 */
using Emberkit.Scripting;

namespace Emberkit.Shell.Sdk;

/// <summary>The overseas Tavor channel, created by scripts: currency queries, binding, language and custom events.</summary>
[ScriptClass]
public class TavorHWSDK : SDKBase
{
    /// <summary>The device-side channel bridge class.</summary>
    public static string SDK_NAME { get => AdapterValues.Get(AdapterValues.SdkName); set => AdapterValues.Set(AdapterValues.SdkName, value); }

    public override void SDKLogin(int lTp) => CallBridge("login", lTp);
    public override void SubmitRole(ScriptTable info) => CallBridge("submitRoleInfo", ChannelRecords.RoleA(info, withDesc: true));
    public override void SDKLogout() => CallBridge("changeAccount");
    /// <summary>
    /// With hw true, "goodsId" comes from the table's "gProductId", while "productId" goes into the
    /// inner "object" record. "orderid" is added only when the table has it, and pType is ignored.
    /// </summary>
    public override void SDKPay(ScriptTable info, int pType) => CallBridge("pay", ChannelRecords.OrderT(info, hw: true));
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

    public override string GetGamePublishChannel() => ActivityPublishChannel();
    public override string GetAppID() => ActivityAppId();
    public override void SDKCustomAdjustEvent(string eventToken, string aKey, string aVal) => CallBridge("customAdjustEvent", eventToken, aKey, aVal);
    public override void SDKSetLangue(string lg) => CallBridge("setLangue", lg);

    public void ShowExitDialog() => CallBridge("showExitDialog");
    public void Pay(ScriptTable info) => SDKPay(info, 0);
    public void CallSdkApi(string api, params object?[] param) => CallBridge(api, ApiArguments(param));
}
