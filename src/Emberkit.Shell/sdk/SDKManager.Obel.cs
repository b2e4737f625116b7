namespace Emberkit.Shell.Sdk;

/// <summary>
/// The Obel SDK's replies, each an engine message to "GameManager" named after its callback; the Obel adapter
/// reads and acts on them (see <see cref="ObelSDK"/>).
/// </summary>
public partial class SDKManager
{
    public void initCallBack(string text) => ObelSDK.OnInit(this, text);

    public void getSDKConfigInfoCallBack(string text) => ObelSDK.OnSdkConfigInfo(this, text);

    /// <summary>Account switched: the scripts log out. Success: the waiting login gets the session id and extra text.</summary>
    public void loginCallBack(string text) => ObelSDK.OnLogin(this, text);

    /// <summary>A failed second login check logs the player out of the SDK.</summary>
    public void loginRspCallBack(string text) => ObelSDK.OnLoginRsp(this, text);

    public void logoutCallBack(string text) => ObelSDK.OnLogout(this, text);

    public void payCallBack(string text) => ObelSDK.OnPay(this, text);

    /// <summary>The SDK's exit dialog was confirmed: the application ends.</summary>
    public void exitCallBack(string? text) => ObelSDK.OnExit(this);

    public void getUserInfoCallBack(string text) => ObelSDK.OnUserInfo(this, text);

    public void showRealNameCallBack(string text) => ObelSDK.OnShowRealName(this, text);

    /// <summary>Answers the waiting login request with the session id and extra text of an SDK login.</summary>
    internal void AnswerLogin(string sid, string extra) => _onLogin.Answer(sid, extra);
}
