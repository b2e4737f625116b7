using Emberkit.Engine.Core;
using Emberkit.Engine.Platform;

namespace Emberkit.Shell.Sdk.Adapters;

/// <summary>
/// Calls of the Wex publisher SDK's device-side class. Records are written as compact JSON, one text per
/// record. The calls go to the SDK class's instance: the first call asks the class for it, and every
/// later call of the run goes to that same instance (kept per host, for the device side it came from).
/// </summary>
public static class WexGameSdk
{
    /// <summary>Calls <paramref name="apiName"/> of the SDK with <paramref name="args"/>.</summary>
    public static string? callSdkApi(string apiName, params object[] args)
    {
        var host = GameHost.Current;
        var device = host?.GetService<IDeviceBridge>() ?? NoDeviceBridge.Instance;
        if (host is null) return device.CallKept(device.GetInstance(WexConfig.SDK_JAVA_CLASS), apiName, args);
        var kept = host.GetService<KeptInstance>();
        if (kept is null || !ReferenceEquals(kept.Device, device) || kept.Instance.ClassName != WexConfig.SDK_JAVA_CLASS)
        {
            kept = new KeptInstance(device, device.GetInstance(WexConfig.SDK_JAVA_CLASS));
            host.SetService(kept);
        }
        return device.CallKept(kept.Instance, apiName, args);
    }

    /// <summary>The SDK class's instance that this host's calls go to, with the device side that handed it out.</summary>
    private sealed record KeptInstance(IDeviceBridge Device, DeviceInstance Instance);

    /// <summary>
    /// Initialises the SDK from the map: orientation (6 when absent), isDebug (false), gameVersion ("1.0.0")
    /// and callback, the scene object that receives the replies; without a callback nothing is sent.
    /// </summary>
    public static void init(IReadOnlyDictionary<string, object?> initParams)
    {
        int orientation = initParams.TryGetValue(WexParamKey.Init.ORIENTATION, out var o) && o is not null ? Convert.ToInt32(o, System.Globalization.CultureInfo.InvariantCulture) : WexConfig.Orientation.LANDSCAPE;
        bool debug = initParams.TryGetValue(WexParamKey.Init.IS_DEBUG, out var d) && d is bool b && b;
        string version = initParams.TryGetValue(WexParamKey.Init.GAME_VERSION, out var v) && v is not null ? v.ToString()! : "1.0.0";
        if (!initParams.TryGetValue(WexParamKey.Init.CALLBACK, out var callback) || callback is null)
        {
            GameHost.Current?.Log.Info("初始化错误，callback不能为空");
            return;
        }
        callSdkApi(WexConfig.SdkApi.INIT, orientation, debug, version, callback.ToString()!);
    }

    /// <summary>Opens the SDK's login; the answer is the "loginCallBack" reply.</summary>
    public static void login() => callSdkApi(WexConfig.SdkApi.LOGIN);

    /// <summary>
    /// Hands the game server's second-check answer (JSON text) back to the SDK; answered by "loginRspCallBack".
    /// </summary>
    public static void loginRsp(string jsonRsp) => callSdkApi(WexConfig.SdkApi.LOGINRSP, jsonRsp);

    /// <summary>Logs out of the SDK; answered by "logoutCallBack".</summary>
    public static void logout() => callSdkApi(WexConfig.SdkApi.LOGOUT);

    /// <summary>Sends the SDK's own payment with an order record (not used by the shell).</summary>
    public static void pay(SdkRecord orderInfo) => callSdkApi(WexConfig.SdkApi.PAY, Text(orderInfo));

    /// <summary>Shows the SDK's leave-the-game dialog; a confirmed exit comes back as "exitCallBack".</summary>
    public static void exit() => callSdkApi(WexConfig.SdkApi.EXIT);

    /// <summary>Asks for the player's account facts; answered by "getUserInfoCallBack".</summary>
    public static void getUserInfo() => callSdkApi(WexConfig.SdkApi.GET_USER_INFO);

    /// <summary>Shows the real-name verification window; answered by "showRealNameCallBack".</summary>
    public static void showRealName() => callSdkApi(WexConfig.SdkApi.SHOW_REAL_NAME);

    /// <summary>Asks for the game, channel and app ids; answered by "getSDKConfigInfoCallBack".</summary>
    public static void getSDKConfigInfo() => callSdkApi(WexConfig.SdkApi.GET_SDK_CONFIG_INFO);

    /// <summary>The SDK's game id, or null when the device side gives none.</summary>
    public static string? getGameId() => callSdkApi(WexConfig.SdkApi.GET_GAMEID);

    /// <summary>The SDK's channel id, or null when the device side gives none.</summary>
    public static string? getChannelId() => callSdkApi(WexConfig.SdkApi.GET_CHANNELID);

    /// <summary>The SDK's app id, or null when the device side gives none.</summary>
    public static string? getAppId() => callSdkApi(WexConfig.SdkApi.GET_APPID);

    /// <summary>
    /// Whether the game-assistant button should show (false when the device side gives no answer).
    /// </summary>
    public static bool isShowGameSpiritButton() => DeviceResults.Bool(callSdkApi(WexConfig.SdkApi.IS_SHOW_GAME_SPIRIT_BUTTON));

    /// <summary>Opens the game assistant.</summary>
    public static void showGameSpirit() => callSdkApi(WexConfig.SdkApi.SHOW_GAME_SPIRIT);

    /// <summary>
    /// Whether the premium-member button should show (false when the device side gives no answer).
    /// </summary>
    public static bool isShowSvipButton() => DeviceResults.Bool(callSdkApi(WexConfig.SdkApi.IS_SHOW_SVIP_BUTTON));

    /// <summary>Opens the premium-member window.</summary>
    public static void showSvipWindow() => callSdkApi(WexConfig.SdkApi.SHOW_SVIP_WINDOW);

    /// <summary>Reports a newly created role with its role record.</summary>
    public static void uploadCreateRole(SdkRecord userInfo) => callSdkApi(WexConfig.SdkApi.UPLOAD_CREATE_ROLE, Text(userInfo));

    /// <summary>Reports the role that logged in with its role record.</summary>
    public static void uploadRoleInfo(SdkRecord userInfo) => callSdkApi(WexConfig.SdkApi.UPLOAD_ROLE_INFO, Text(userInfo));

    /// <summary>Reports a role's level-up with its role record.</summary>
    public static void updateRoleInfo(SdkRecord userInfo) => callSdkApi(WexConfig.SdkApi.UPDATE_ROLE_INFO, Text(userInfo));

    /// <summary>Reports premium currency gained or spent: the role record, then the currency record.</summary>
    public static void onBuyItem(SdkRecord userInfo, SdkRecord orderInfo) => callSdkApi(WexConfig.SdkApi.UPLOAD_BUY_ITEM, Text(userInfo), Text(orderInfo));

    /// <summary>Reports a task event: the role record, then the event's name.</summary>
    public static void onCustomEvent(SdkRecord userInfo, string eventName) => callSdkApi(WexConfig.SdkApi.UPLOAD_CUSTOM_EVENT, Text(userInfo), eventName);

    /// <summary>The record's JSON text; an empty one is logged and sent all the same.</summary>
    private static string Text(SdkRecord record)
    {
        string json = record.ToJson();
        if (record.Members.Count == 0) GameHost.Current?.Log.Warning("[SDK]Wex record is empty: " + json);
        return json;
    }
}
