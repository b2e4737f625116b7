using Emberkit.Engine.Core;
using Emberkit.Engine.Platform;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;

namespace Emberkit.Shell.Sdk;

/// <summary>
/// A channel adapter: turns the SDK manager's requests into calls of one publisher's SDK on the device
/// side. This base does nothing for every request (the build without a publisher SDK); an adapter
/// overrides only what its channel supports. Device-side failures are not caught: they reach the caller.
/// Scripts reach the active adapter through the SDK manager's Entity; each operation below says what a
/// channel does with it, and does nothing in a channel that lacks it.
/// </summary>
[ScriptClass]
public class SDKBase
{
    /// <summary>The SDK manager that initialised this adapter.</summary>
    protected SDKManager? sdkMgr;

    /// <summary>An adapter whose requests all do nothing; scripts create their channel's adapter class instead.</summary>
    public SDKBase() { }

    /// <summary>Called once by the SDK manager when it starts; stores the manager (channels also start their SDK here).</summary>
    public virtual void SDKInit(SDKManager sdkmgr) => sdkMgr = sdkmgr;

    /// <summary>Opens the channel's login; <paramref name="lTp"/> is the channel's login type. The result arrives later as a login reply.</summary>
    public virtual void SDKLogin(int lTp) { }

    /// <summary>Reports the player's role (a table with fields such as roleId, roleName, roleLv, serverId, serverName) to the channel.</summary>
    public virtual void SubmitRole(ScriptTable info) { }

    /// <summary>Logs the player out of the channel account (most channels offer an account switch).</summary>
    public virtual void SDKLogout() { }

    /// <summary>Shows the channel's own leave-the-game dialog, where it has one.</summary>
    public virtual void SDKExitGame() { }

    /// <summary>Pays with an order given as text; no Android channel uses this form.</summary>
    public virtual void SDKPay(string s, int pType) { }

    /// <summary>Pays with an order table, written as the channel's order record; the result arrives later as a "Pay" reply.</summary>
    public virtual void SDKPay(ScriptTable info, int pType) { }

    /// <summary>Opens the platform's game centre; no Android channel implements it.</summary>
    public virtual void SDKGameCenter(string s) { }

    /// <summary>Reports game data given as text; no Android channel implements it.</summary>
    public virtual void SDKSubGameData(string info) { }

    /// <summary>Asks the channel to leave the game (the Back key and the manager's Exit end here).</summary>
    public virtual void SDKExit() { }

    /// <summary>Passes the game server's answer to the second login check (JSON text) back to the channel.</summary>
    public virtual void LoginRsp(string jsonRsp) { }

    /// <summary>Opens the customer-service help for a player id, server id and name; no Android channel implements it.</summary>
    public virtual void SDKAIHelp(string _id, string _serverId, string _userName) { }

    /// <summary>Asks the store for the prices of <paramref name="goods"/>; the answer arrives later as a "Currency" reply.</summary>
    public virtual void SDKCurrency(string goods, int qType) { }

    /// <summary>Reports a typed game event with an id and two values; no Android channel implements it.</summary>
    public virtual void SDKSubGameDataWithType(int tp, string eID, string val1, string val2) { }

    /// <summary>Binds the account to another login of kind <paramref name="code"/> (1 Google, 2 Facebook, 3 Apple, 4 phone); the result arrives as a "Bind" reply.</summary>
    public virtual void SDKBind(int code) { }

    /// <summary>Prepares the channel's payment service; no Android channel implements it.</summary>
    public virtual void SDKInitPay() { }

    /// <summary>The publish channel the application package reports; "" when the channel has none.</summary>
    public virtual string GetGamePublishChannel() => "";

    /// <summary>The application id the package reports; "" when the channel has none.</summary>
    public virtual string GetAppID() => "";

    /// <summary>Starts the attribution service with an app token, an environment ("production") and a log level.</summary>
    public virtual void SDKAdjustStart(string appToken, string environment, string logLevel) { }

    /// <summary>Sends an attribution or analytics event given as text (for start-up steps, a JSON event).</summary>
    public virtual void SDKAdjustEvent(string eventStr) { }

    /// <summary>Sends an attribution event with its token and one key-value pair.</summary>
    public virtual void SDKCustomAdjustEvent(string eventToken, string aKey, string aVal) { }

    /// <summary>Tells the channel the game's language code.</summary>
    public virtual void SDKSetLangue(string lg) { }

    /// <summary>
    /// Opens the address in the table's field url (a community group page); the table's function
    /// callback, when there is one, gets true when the page could be opened.
    /// </summary>
    public virtual void JoinGroup(ScriptTable info) { }

    /// <summary>Deletes the player's account (the table's fields userid and playerId); the result arrives as a "RemoveAccount" reply.</summary>
    public virtual void RemoveAccount(ScriptTable info) { }

    /// <summary>Opens the channel's online customer service.</summary>
    public virtual void CustomerService(ScriptTable info) { }

    // ---- for the channel adapters ---------------------------------------------------------------

    /// <summary>The device side of the host this adapter runs on.</summary>
    protected static IDeviceBridge Device =>
        GameHost.Current?.GetService<IDeviceBridge>() ?? NoDeviceBridge.Instance;

    /// <summary>The log of the host this adapter runs on.</summary>
    protected static void Log(string line) => GameHost.Current?.Log.Info(line);

    /// <summary>The adapters' log, for the records they build.</summary>
    internal static void AdapterLog(string line) => Log(line);

    /// <summary>Calls <paramref name="api"/> on the instance of the channel bridge class (looked up afresh).</summary>
    protected static string? CallBridge(string api, params object[] args) =>
        Device.CallInstance(AdapterValues.Get(AdapterValues.SdkName), api, args);

    /// <summary>Calls <paramref name="api"/> on the instance of the analytics bridge class (looked up afresh).</summary>
    protected static string? CallAnalyticsBridge(string api, params object[] args) =>
        Device.CallInstance(AdapterValues.Get(AdapterValues.AnalyticsSdkName), api, args);

    /// <summary>The activity's "getGamePublishChannel"().</summary>
    protected static string ActivityPublishChannel() => Device.CallActivity("getGamePublishChannel") ?? "";

    /// <summary>The activity's "getAppID"().</summary>
    protected static string ActivityAppId() => Device.CallActivity("getAppID") ?? "";

    /// <summary>
    /// Opens the table field url with the activity's "startActivity", logs the result and hands it to the
    /// table's function callback when it has one.
    /// </summary>
    protected static void StartActivity(ScriptTable info)
    {
        bool opened = DeviceResults.Bool(Device.CallActivity("startActivity", SdkRecord.FieldText(info, "url") ?? ""));
        Log("JoinGroup startActivity:" + (opened ? "true" : "false"));
        using var callback = info.GetFunction("callback");
        callback?.Call(opened);
    }

    /// <summary>The text arguments of a script's <c>CallSdkApi(api, param...)</c> for the device side.</summary>
    protected static object[] ApiArguments(object?[]? param) =>
        param is null ? [] : param.Select(p => p switch
        {
            null => (object)"",
            string s => s,
            bool b => b,
            long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
            double d when double.IsInteger(d) && d is >= int.MinValue and <= int.MaxValue => (int)d,
            byte[] bytes => bytes,
            var other => SdkRecord.TextOf(other),
        }).ToArray();
}
