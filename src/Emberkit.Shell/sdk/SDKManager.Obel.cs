using Emberkit.Shell.Sdk.Adapters;

namespace Emberkit.Shell.Sdk;

// The Obel SDK's replies, each an engine message to "GameManager" named after its callback; the Obel adapter
// reads and acts on them (see ObelSDK).
public partial class SDKManager
{
    /// <summary>
    /// The Obel SDK's initialisation reply: on success (64) the manager asks for the SDK's configuration; a failure
    /// is logged.
    /// </summary>
    public void initCallBack(string text) => ObelSDK.OnInit(this, text);

    /// <summary>
    /// The Obel SDK's configuration reply: sets <see cref="GameId"/>, <see cref="ChannelId"/> and
    /// <see cref="AppId"/> from its gameID, channelID and appID.
    /// </summary>
    public void getSDKConfigInfoCallBack(string text) => ObelSDK.OnSdkConfigInfo(this, text);

    /// <summary>Account switched: the scripts log out. Success: the waiting login gets the session id and extra text.</summary>
    public void loginCallBack(string text) => ObelSDK.OnLogin(this, text);

    /// <summary>A failed second login check logs the player out of the SDK.</summary>
    public void loginRspCallBack(string text) => ObelSDK.OnLoginRsp(this, text);

    /// <summary>
    /// The Obel SDK's logout reply: on success (21) the scripts' "GF_LOGOUT" is called; a failure is logged.
    /// </summary>
    public void logoutCallBack(string text) => ObelSDK.OnLogout(this, text);

    /// <summary>
    /// The Obel SDK's payment reply: when paid (32) the waiting payment function gets (32, ""); a cancel or failure
    /// is only logged and the function keeps waiting.
    /// </summary>
    public void payCallBack(string text) => ObelSDK.OnPay(this, text);

    /// <summary>The SDK's exit dialog was confirmed: the application ends.</summary>
    public void exitCallBack(string? text) => ObelSDK.OnExit(this);

    /// <summary>
    /// The Obel SDK's account-facts reply: a player without real-name verification is shown the SDK's verification
    /// window.
    /// </summary>
    public void getUserInfoCallBack(string text) => ObelSDK.OnUserInfo(this, text);

    /// <summary>The Obel SDK's verification-window reply; its result is only logged.</summary>
    public void showRealNameCallBack(string text) => ObelSDK.OnShowRealName(this, text);

    /// <summary>Answers the waiting login request with the session id and extra text of an SDK login.</summary>
    internal void AnswerLogin(string sid, string extra) => _onLogin.Answer(sid, extra);
}
