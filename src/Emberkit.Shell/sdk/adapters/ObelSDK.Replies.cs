using Emberkit.Engine.Platform;
using Code = Emberkit.Shell.Sdk.Adapters.WexParamKey.Code;

namespace Emberkit.Shell.Sdk.Adapters;

// The Obel SDK's replies, read and acted on for the SDK manager that received them. Each arrives as an engine
// message to "GameManager" named after its callback; the manager's method of that name hands the text here. A
// reply that cannot be read is logged and dropped.
public partial class ObelSDK
{
    internal static void OnInit(SDKManager sdk, string text)
    {
        sdk.Host.Log.Info("[SDK_Obel回调]初始化：" + DeviceLogText.Of(text));
        if (Read(sdk, text, "initCallBack") is not { } r) return;
        if (r.RetCode == Code.INIT_OK) WexGameSdk.getSDKConfigInfo();
        else sdk.Host.Log.Error("[SDK_Obel回调]初始化失败：" + DeviceLogText.Bound(r.Msg));
    }

    internal static void OnSdkConfigInfo(SDKManager sdk, string text)
    {
        sdk.Host.Log.Info("[SDK_Obel回调]获取SDK参数成功，" + DeviceLogText.Of(text));
        if (Read(sdk, text, "getSDKConfigInfoCallBack") is not { } r) return;
        sdk.GameId = r.Text(WexParamKey.Callback.SdkInfo.GAME_ID);
        sdk.ChannelId = r.Text(WexParamKey.Callback.SdkInfo.CHANNEL_ID);
        sdk.AppId = r.Text(WexParamKey.Callback.SdkInfo.APP_ID);
    }

    /// <summary>Account switched: the scripts log out. Success: the waiting login gets the session id and extra text.</summary>
    internal static void OnLogin(SDKManager sdk, string text)
    {
        sdk.Host.Log.Info("[SDK_Obel回调]登录:" + DeviceLogText.Of(text));
        if (Read(sdk, text, "loginCallBack") is not { } r) return;
        if (r.RetCode == Code.SWITCH_ACCOUNT) sdk.CallLuaLogOut();
        else if (r.RetCode == Code.LOGIN_SUCCESS)
            sdk.AnswerLogin(r.Text(WexParamKey.Callback.LoginInfo.SID) ?? "", r.Text(WexParamKey.Callback.LoginInfo.EXTRA) ?? "");
    }

    /// <summary>A failed second login check logs the player out of the SDK.</summary>
    internal static void OnLoginRsp(SDKManager sdk, string text)
    {
        if (Read(sdk, text, "loginRspCallBack") is not { } r) return;
        if (r.RetCode == Code.LOGIN_RSP_SUCCESS) sdk.Host.Log.Info("[SDK_Obel回调]回传二次验证数据成功");
        else
        {
            sdk.Host.Log.Error("[SDK_Obel回调]回传二次验证数据失败:" + DeviceLogText.Bound(r.Msg));
            WexGameSdk.logout();
        }
    }

    internal static void OnLogout(SDKManager sdk, string text)
    {
        if (Read(sdk, text, "logoutCallBack") is not { } r) return;
        if (r.RetCode == Code.LOGOUT_SUCCESS) sdk.CallLuaLogOut();
        else sdk.Host.Log.Info("[SDK_Obel回调]注销账号失败：" + DeviceLogText.Bound(r.Msg));
    }

    internal static void OnPay(SDKManager sdk, string text)
    {
        if (Read(sdk, text, "payCallBack") is not { } r) return;
        if (r.RetCode == Code.PAY_CANCEL) sdk.Host.Log.Info("[SDK_Obel回调]支付取消");
        else if (r.RetCode == Code.PAY_SUCCESS) sdk.ProcessPayCallBack(Code.PAY_SUCCESS, "");
        else sdk.Host.Log.Info("[SDK_Obel回调]支付失败：" + DeviceLogText.Bound(r.Msg));
    }

    /// <summary>The SDK's exit dialog was confirmed: the application ends.</summary>
    internal static void OnExit(SDKManager sdk)
    {
        sdk.Host.Log.Info("[SDK_Obel回调]退出游戏 !");
        sdk.Host.Quit();
    }

    internal static void OnUserInfo(SDKManager sdk, string text)
    {
        if (Read(sdk, text, "getUserInfoCallBack") is not { } r) return;
        if (r.RetCode != Code.CODE_SUCCESS) sdk.Host.Log.Error("[SDK_Obel回调]获取信息失败:" + DeviceLogText.Bound(r.Msg));
        if (r.Int(WexParamKey.Callback.UserInfo.IS_REAL_NAME) == 0)
        {
            sdk.Host.Log.Info("[SDK]显示实名认证窗口接口");
            WexGameSdk.showRealName();
        }
    }

    internal static void OnShowRealName(SDKManager sdk, string text)
    {
        if (Read(sdk, text, "showRealNameCallBack") is not { } r) return;
        switch (r.RetCode)
        {
            case Code.RN_ALREADY: sdk.Host.Log.Info("[SDK_Obel回调]当前账号已经实名认证过"); break;
            case Code.RN_SUCCESS: sdk.Host.Log.Info("[SDK_Obel回调]账号实名认证成功"); break;
            default: sdk.Host.Log.Info("[SDK_Obel回调]实名认证 取消/失败 , " + DeviceLogText.Bound(r.Msg)); break;
        }
    }

    private static ObelReply? Read(SDKManager sdk, string? text, string method)
    {
        var reply = ObelReply.Parse(text, out string problem);
        if (reply is null) sdk.Host.Log.Error("[SDK_Obel回调]" + method + " dropped: " + problem);
        return reply;
    }
}
