namespace Emberkit.Shell.Sdk;

/// <summary>The vocabulary of the Wex publisher SDK: its device-side class, its API method names and orientations (host code only).</summary>
public static class WexConfig
{
    /// <summary>The device-side class of the Wex SDK (a build value).</summary>
    public static string SDK_JAVA_CLASS => AdapterValues.Get(AdapterValues.WexClass);

    /// <summary>The SDK's API method names.</summary>
    public static class SdkApi
    {
        public const string INIT = "init";
        public const string LOGIN = "login";
        public const string LOGINRSP = "loginRsp";
        public const string LOGOUT = "logout";
        public const string PAY = "pay";
        public const string EXIT = "exit";
        public const string UPLOAD_CREATE_ROLE = "onUploadCreateRole";
        public const string UPLOAD_ROLE_INFO = "onLoginRoleInfo";
        public const string UPDATE_ROLE_INFO = "onUpdateRoleInfo";
        public const string UPLOAD_BUY_ITEM = "onBuyItem";
        public const string UPLOAD_CUSTOM_EVENT = "onReportTaskEvent";
        public const string GET_USER_INFO = "getUserInfo";
        public const string SHOW_REAL_NAME = "showRealName";
        public const string GET_GAMEID = "getGameId";
        public const string GET_CHANNELID = "getChannelId";
        public const string GET_APPID = "getAppId";
        public const string GET_SDK_CONFIG_INFO = "getSDKConfigInfo";
        public const string IS_SHOW_GAME_SPIRIT_BUTTON = "isShowGameSpiritButton";
        public const string SHOW_GAME_SPIRIT = "showGameSpirit";
        public const string IS_SHOW_SVIP_BUTTON = "isShowSvipButton";
        public const string SHOW_SVIP_WINDOW = "showSvipWindow";
    }

    /// <summary>Screen orientations of the SDK's windows.</summary>
    public static class Orientation
    {
        public const int LANDSCAPE = 6;
        public const int PORTRAIT = 7;
        public const int SENSOR = 4;
    }
}
