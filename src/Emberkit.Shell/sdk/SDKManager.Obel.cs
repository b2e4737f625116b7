/*
 * Receives the Obel SDK's answers and turns them into follow-up SDK calls, answers to waiting
 * script functions, or a logout. All handlers but the exit one first pass their text through Obel,
 * which logs an unreadable reply and returns null, so the handler stops before acting. A
 * successful initialisation asks for the configuration, whose reply fills the three ids. Login and
 * payment successes answer the slots that Login and Pay filled, so the request has to come first.
 * The method names are the message names and must not change.
 */
using Emberkit.Engine.Platform;
using Emberkit.Scripting;
using Code = Emberkit.Shell.Sdk.WexParamKey.Code;

namespace Emberkit.Shell.Sdk;

/// <summary>The Obel SDK's replies, each an engine message to "GameManager" named after its callback.</summary>
public partial class SDKManager
{
    public void initCallBack(string text)
    {
        Host.Log.Info("[SDK_Obel回调]初始化：" + DeviceLogText.Of(text));
        if (Obel(text) is not { } r) return;
        if (r.RetCode == Code.INIT_OK) WexGameSdk.getSDKConfigInfo();
        else Host.Log.Error("[SDK_Obel回调]初始化失败：" + DeviceLogText.Bound(r.Msg));
    }

    /// <summary>
    /// Stores the three ids on each readable reply, replacing earlier ones; until then they are
    /// null unless other code sets them.
    /// </summary>
    public void getSDKConfigInfoCallBack(string text)
    {
        Host.Log.Info("[SDK_Obel回调]获取SDK参数成功，" + DeviceLogText.Of(text));
        if (Obel(text) is not { } r) return;
        GameId = r.Text(WexParamKey.Callback.SdkInfo.GAME_ID);
        ChannelId = r.Text(WexParamKey.Callback.SdkInfo.CHANNEL_ID);
        AppId = r.Text(WexParamKey.Callback.SdkInfo.APP_ID);
    }

    /// <summary>Account switched: the scripts log out. Success: the waiting login gets the session id and extra text.</summary>
    public void loginCallBack(string text)
    {
        Host.Log.Info("[SDK_Obel回调]登录:" + DeviceLogText.Of(text));
        if (Obel(text) is not { } r) return;
        // An account switch does not touch the login slot. A success answers it with two texts,
        // not the table LoginReply builds, and a missing one becomes "".
        if (r.RetCode == Code.SWITCH_ACCOUNT) CallLuaLogOut();
        else if (r.RetCode == Code.LOGIN_SUCCESS)
            _onLogin.Answer(r.Text(WexParamKey.Callback.LoginInfo.SID) ?? "", r.Text(WexParamKey.Callback.LoginInfo.EXTRA) ?? "");
    }

    /// <summary>A failed second login check logs the player out of the SDK.</summary>
    public void loginRspCallBack(string text)
    {
        if (Obel(text) is not { } r) return;
        if (r.RetCode == Code.LOGIN_RSP_SUCCESS) Host.Log.Info("[SDK_Obel回调]回传二次验证数据成功");
        else
        {
            Host.Log.Error("[SDK_Obel回调]回传二次验证数据失败:" + DeviceLogText.Bound(r.Msg));
            WexGameSdk.logout();
        }
    }

    public void logoutCallBack(string text)
    {
        if (Obel(text) is not { } r) return;
        if (r.RetCode == Code.LOGOUT_SUCCESS) CallLuaLogOut();
        else Host.Log.Info("[SDK_Obel回调]注销账号失败：" + DeviceLogText.Bound(r.Msg));
    }

    /// <summary>
    /// Only PAY_SUCCESS reaches the script function, with empty data; cancel and failure are just
    /// logged and leave the slot as it was.
    /// </summary>
    public void payCallBack(string text)
    {
        if (Obel(text) is not { } r) return;
        if (r.RetCode == Code.PAY_CANCEL) Host.Log.Info("[SDK_Obel回调]支付取消");
        else if (r.RetCode == Code.PAY_SUCCESS) ProcessPayCallBack(Code.PAY_SUCCESS, "");
        else Host.Log.Info("[SDK_Obel回调]支付失败：" + DeviceLogText.Bound(r.Msg));
    }

    /// <summary>The SDK's exit dialog was confirmed: the application ends.</summary>
    public void exitCallBack(string? text)
    {
        // The text is never read, so a null or malformed one ends the application too.
        Host.Log.Info("[SDK_Obel回调]退出游戏 !");
        Host.Quit();
    }

    public void getUserInfoCallBack(string text)
    {
        if (Obel(text) is not { } r) return;
        if (r.RetCode != Code.CODE_SUCCESS) Host.Log.Error("[SDK_Obel回调]获取信息失败:" + DeviceLogText.Bound(r.Msg));
        // A value of 0 opens the real-name window, whose outcome comes back through
        // showRealNameCallBack.
        if (r.Int(WexParamKey.Callback.UserInfo.IS_REAL_NAME) == 0)
        {
            Host.Log.Info("[SDK]显示实名认证窗口接口");
            WexGameSdk.showRealName();
        }
    }

    public void showRealNameCallBack(string text)
    {
        if (Obel(text) is not { } r) return;
        switch (r.RetCode)
        {
            case Code.RN_ALREADY: Host.Log.Info("[SDK_Obel回调]当前账号已经实名认证过"); break;
            case Code.RN_SUCCESS: Host.Log.Info("[SDK_Obel回调]账号实名认证成功"); break;
            default: Host.Log.Info("[SDK_Obel回调]实名认证 取消/失败 , " + DeviceLogText.Bound(r.Msg)); break;
        }
    }

    /// <summary>
    /// The compiler fills in the calling handler's name, so handlers pass only the text: an
    /// unreadable payment reply is logged as "payCallBack dropped: " and the problem.
    /// </summary>
    private ObelReply? Obel(string? text, [System.Runtime.CompilerServices.CallerMemberName] string method = "")
    {
        var reply = ObelReply.Parse(text, out string problem);
        if (reply is null) Host.Log.Error("[SDK_Obel回调]" + method + " dropped: " + problem);
        return reply;
    }
}
