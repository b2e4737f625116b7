using Emberkit.Engine.Platform;
using Emberkit.Scripting;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;

namespace Emberkit.Shell.Sdk;

// The scripts' SDK requests: each is logged, forwarded to the adapter and, where a reply comes later, waits
// in its slot.
public partial class SDKManager
{
    /// <summary>Logs in with the channel's login type <paramref name="sType"/>; the reply goes to <paramref name="func"/>.</summary>
    public void Login(ScriptFunction func, int sType)
    {
        Host.Log.Info("[SDK]登录接口");
        _onLogin.Set(func);
        mSdk.SDKLogin(sType);
    }

    /// <summary>Sets the standing listener for logins that no request waits for.</summary>
    public void AddLoginListen(ScriptFunction func)
    {
        Host.Log.Info("[SDK]添加监听登录");
        _loginListen.Set(func);
    }

    /// <summary>Removes the standing login listener.</summary>
    public void RemoveLoginListen()
    {
        Host.Log.Info("[SDK]移除监听登录");
        _loginListen.Clear();
    }

    /// <summary>Passes the game server's second login check to the channel.</summary>
    public void LoginRsp(string jsonRsp)
    {
        Host.Log.Info("[SDK]二次登录验证结果：" + DeviceLogText.Of(jsonRsp));
        mSdk.LoginRsp(jsonRsp);
    }

    /// <summary>
    /// Logs the player out of the channel account; channels that confirm it call the scripts' "GF_LOGOUT".
    /// </summary>
    public void Logout()
    {
        Host.Log.Info("[SDK]注销");
        mSdk.SDKLogout();
    }

    /// <summary>
    /// Asks the channel to leave the game (also on the Back key); the Obel channel shows its exit dialog, whose
    /// confirmation ends the application.
    /// </summary>
    public void Exit()
    {
        Host.Log.Info("[SDK]退出游戏接口");
        mSdk.SDKExit();
    }

    /// <summary>Pays with an order given as text (the store channels); the reply goes to <paramref name="func"/>.</summary>
    public void Pay(string info, ScriptFunction func, int pType)
    {
        Host.Log.Info("[GoogleSDK]支付接口");
        _onPay.Set(func);
        mSdk.SDKPay(info, pType);
    }

    /// <summary>Pays with an order table; the reply goes to <paramref name="func"/>.</summary>
    public void Pay(ScriptTable info, ScriptFunction func)
    {
        Host.Log.Info("[SDK]支付接口");
        using (info) mSdk.SDKPay(info, 0);
        _onPay.Set(func);
    }

    /// <summary>Asks the channel to prepare its payment service (no Android channel needs it).</summary>
    public void SDKInitPay()
    {
        Host.Log.Info("SDKInitPay");
        mSdk.SDKInitPay();
    }

    /// <summary>
    /// Asks the store for the prices of <paramref name="goods"/>; the reply goes to <paramref name="func"/>.
    /// Only the channels with a currency query (SDK types 3 and 5) answer later; for the others the answer
    /// is given at once: code 2 with no data.
    /// </summary>
    public void QueryCurrency(string goods, int qType, ScriptFunction func)
    {
        Host.Log.Info("[GoogleSDK]查询货币");
        _onCurrency.Set(func);
        mSdk.SDKCurrency(goods, qType);
        if (AppConst.SDK is not (SDKType.HWai or SDKType.TAVORHW)) ProcessCurrencyCallBack(2, "");
    }

    /// <summary>Binds the account to the kind <paramref name="code"/> (<see cref="BindType"/>); the reply goes to <paramref name="func"/>.</summary>
    public void Bind(int code, ScriptFunction func)
    {
        Host.Log.Info("[SDK]绑定接口");
        _onBind.Set(func);
        mSdk.SDKBind(code);
    }

    /// <summary>Removes the player's account; a function in the table's field "callback" gets the result code.</summary>
    public void RemoveAccount(ScriptTable info)
    {
        using (info)
        {
            mSdk.RemoveAccount(info);
            if (info.GetFunction("callback") is { } callback) _onRemoveAccount.Set(callback);
        }
    }

    /// <summary>
    /// Reports the player's role to the channel (a table with fields such as roleId, roleName, roleLv, serverId,
    /// serverName; which ones depend on the channel).
    /// </summary>
    public void SubmitRole(ScriptTable info)
    {
        using (info) mSdk.SubmitRole(info);
    }

    /// <summary>
    /// Opens the community page in the table's field url; the table's function callback, if any, gets true when the
    /// page opened.
    /// </summary>
    public void JoinGroup(ScriptTable info)
    {
        using (info) mSdk.JoinGroup(info);
    }

    /// <summary>Opens the channel's online customer service.</summary>
    public void CustomerService(ScriptTable info)
    {
        using (info) mSdk.CustomerService(info);
    }

    /// <summary>Reports a typed game event with an id and two values (no Android channel uses it).</summary>
    public void SDKSubGameDataWithType(int tp, string eID, string val1, string val2) => mSdk.SDKSubGameDataWithType(tp, eID, val1, val2);

    /// <summary>
    /// Sends an attribution event with its token and one key-value pair (the overseas Tavor channel).
    /// </summary>
    public void CustomAdjustEvent(string eventToken, string aKey, string aVal) => mSdk.SDKCustomAdjustEvent(eventToken, aKey, aVal);

    /// <summary>Tells the channel the game's language code (the overseas Tavor channel).</summary>
    public void SetLangue(string lg)
    {
        Host.Log.Info("SetLangue:" + lg);
        mSdk.SDKSetLangue(lg);
    }

    /// <summary>
    /// Opens the customer-service help for a player id, server id and name (no Android channel uses it).
    /// </summary>
    public void SDKAIHelp(string _id, string _serverId, string _userName) => mSdk.SDKAIHelp(_id, _serverId, _userName);

    /// <summary>The customer-service SDK reports that it is ready (also a device-side message).</summary>
    public void OnAIHelpInitialized(string str) =>
        Host.Log.Info("初始化完成***************************************************************:" + DeviceLogText.Of(str));

    /// <summary>The channel's publish channel, from the adapter.</summary>
    public string GetGamePublishChannel()
    {
        string channel = mSdk.GetGamePublishChannel();
        Host.Log.Info("GetGamePublishChannel:" + channel);
        return channel;
    }

    /// <summary>The channel's app id, from the adapter.</summary>
    public string GetAppID()
    {
        string id = mSdk.GetAppID();
        Host.Log.Info("GetAppID:" + id);
        return id;
    }

    /// <summary>Answers <paramref name="func"/> at once with whether the device supports safe-area layout (as known now).</summary>
    public void GetSafeAreaSupport(ScriptFunction func)
    {
        _onSafeSupport.Set(func);
        ProcessSafeSupportCallBack(isSafeAreaSupport);
    }

    /// <summary>Hands the push token to <paramref name="func"/> once it is known (at once when it already is).</summary>
    public void SendFirebaseToken(ScriptFunction func)
    {
        Host.Log.Info("SendFirebaseToken");
        _onFirebaseToken.Set(func);
        if (!string.IsNullOrEmpty(FirebaseToken))
        {
            Host.Log.Info("FirebaseToken非空直接发送");
            ProcessFirebaseTokenCallBack();
        }
    }
}
