using Emberkit.Scripting;

namespace Emberkit.Shell.Sdk;

/// <summary>The Tavor channel, created by scripts: the channel bridge with role record A and order record T.</summary>
[ScriptClass]
public class TavorSDK : SDKBase
{
    /// <summary>The device-side channel bridge class.</summary>
    public static string SDK_NAME { get => AdapterValues.Get(AdapterValues.SdkName); set => AdapterValues.Set(AdapterValues.SdkName, value); }

    /// <summary>The channel's application id (three digits), held for scripts; the adapter never sends it.</summary>
    public static string APP_ID { get => AdapterValues.Get("TavorSDK.APP_ID"); set => AdapterValues.Set("TavorSDK.APP_ID", value); }

    /// <summary>The channel's application key, held for scripts; the adapter never sends it.</summary>
    public static string APP_KEY { get => AdapterValues.Get("TavorSDK.APP_KEY"); set => AdapterValues.Set("TavorSDK.APP_KEY", value); }

    public override void SDKLogin(int lTp) => CallBridge("login", lTp);
    public override void SubmitRole(ScriptTable info) => CallBridge("submitRoleInfo", ChannelRecords.RoleA(info));
    public override void SDKLogout() => CallBridge("changeAccount");
    public override void SDKPay(ScriptTable info, int pType) => CallBridge("pay", ChannelRecords.OrderT(info, hw: false));
    public override string GetGamePublishChannel() => ActivityPublishChannel();
    public override string GetAppID() => ActivityAppId();
    public override void JoinGroup(ScriptTable info) => StartActivity(info);
    public override void CustomerService(ScriptTable info) => CallBridge("onlineService");

    public void ShowExitDialog() => CallBridge("showExitDialog");
    public void Auth() => CallBridge("auth");
    public void Pay(ScriptTable info) => SDKPay(info, 0);
    public void CallSdkApi(string api, params object?[] param) => CallBridge(api, ApiArguments(param));
}
