using Emberkit.Scripting;

namespace Emberkit.Shell.Sdk;

/// <summary>
/// A channel adapter: turns the SDK manager's requests into calls of one publisher's SDK on the device
/// side. This base does nothing for every request (the build without a publisher SDK); an adapter
/// overrides only what its channel supports.
/// </summary>
[ScriptClass]
public class SDKBase
{
    /// <summary>The SDK manager that initialised this adapter.</summary>
    protected SDKManager? sdkMgr;

    public virtual void SDKInit(SDKManager sdkmgr) => sdkMgr = sdkmgr;
    public virtual void SDKLogin(int lTp) { }
    public virtual void SubmitRole(ScriptTable info) { }
    public virtual void SDKLogout() { }
    public virtual void SDKExitGame() { }
    public virtual void SDKPay(string s, int pType) { }
    public virtual void SDKPay(ScriptTable info, int pType) { }
    public virtual void SDKGameCenter(string s) { }
    public virtual void SDKSubGameData(string info) { }
    public virtual void SDKExit() { }
    public virtual void LoginRsp(string jsonRsp) { }
    public virtual void SDKAIHelp(string _id, string _serverId, string _userName) { }
    public virtual void SDKCurrency(string goods, int qType) { }
    public virtual void SDKSubGameDataWithType(int tp, string eID, string val1, string val2) { }
    public virtual void SDKBind(int code) { }
    public virtual void SDKInitPay() { }
    public virtual string GetGamePublishChannel() => "";
    public virtual string GetAppID() => "";
    public virtual void SDKAdjustStart(string appToken, string environment, string logLevel) { }
    public virtual void SDKAdjustEvent(string eventStr) { }
    public virtual void SDKCustomAdjustEvent(string eventToken, string aKey, string aVal) { }
    public virtual void SDKSetLangue(string lg) { }
    public virtual void JoinGroup(ScriptTable info) { }
    public virtual void RemoveAccount(ScriptTable info) { }
    public virtual void CustomerService(ScriptTable info) { }
}
