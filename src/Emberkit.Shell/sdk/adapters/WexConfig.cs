namespace Emberkit.Shell.Sdk.Adapters;

/// <summary>The vocabulary of the Wex publisher SDK: its device-side class, its API method names and orientations (host code only).</summary>
public static class WexConfig
{
    /// <summary>The device-side class of the Wex SDK (a build value).</summary>
    public static string SDK_JAVA_CLASS => AdapterValues.Get(AdapterValues.WexClass);

    /// <summary>The SDK's API method names.</summary>
    public static class SdkApi
    {
        /// <summary>
        /// Initialises the SDK with orientation, debug flag, game version and the reply object's name.
        /// </summary>
        public const string INIT = "init";

        /// <summary>Opens the SDK's login.</summary>
        public const string LOGIN = "login";

        /// <summary>Hands back the game server's second login check.</summary>
        public const string LOGINRSP = "loginRsp";

        /// <summary>Logs the player out of the SDK.</summary>
        public const string LOGOUT = "logout";

        /// <summary>The SDK's own payment (the shell does not send it).</summary>
        public const string PAY = "pay";

        /// <summary>Shows the SDK's leave-the-game dialog.</summary>
        public const string EXIT = "exit";

        /// <summary>Reports a newly created role.</summary>
        public const string UPLOAD_CREATE_ROLE = "onUploadCreateRole";

        /// <summary>Reports the role that logged in.</summary>
        public const string UPLOAD_ROLE_INFO = "onLoginRoleInfo";

        /// <summary>Reports a role's level-up.</summary>
        public const string UPDATE_ROLE_INFO = "onUpdateRoleInfo";

        /// <summary>Reports premium currency gained or spent.</summary>
        public const string UPLOAD_BUY_ITEM = "onBuyItem";

        /// <summary>Reports a task event (the shell does not send it).</summary>
        public const string UPLOAD_CUSTOM_EVENT = "onReportTaskEvent";

        /// <summary>Asks for the player's account facts (answered by "getUserInfoCallBack").</summary>
        public const string GET_USER_INFO = "getUserInfo";

        /// <summary>Shows the SDK's real-name verification window.</summary>
        public const string SHOW_REAL_NAME = "showRealName";

        /// <summary>Returns the game id.</summary>
        public const string GET_GAMEID = "getGameId";

        /// <summary>Returns the channel id.</summary>
        public const string GET_CHANNELID = "getChannelId";

        /// <summary>Returns the app id.</summary>
        public const string GET_APPID = "getAppId";

        /// <summary>Asks for game, channel and app ids (answered by "getSDKConfigInfoCallBack").</summary>
        public const string GET_SDK_CONFIG_INFO = "getSDKConfigInfo";

        /// <summary>Whether the game-assistant button should show.</summary>
        public const string IS_SHOW_GAME_SPIRIT_BUTTON = "isShowGameSpiritButton";

        /// <summary>Opens the game assistant.</summary>
        public const string SHOW_GAME_SPIRIT = "showGameSpirit";

        /// <summary>Whether the premium-member button should show.</summary>
        public const string IS_SHOW_SVIP_BUTTON = "isShowSvipButton";

        /// <summary>Opens the premium-member window.</summary>
        public const string SHOW_SVIP_WINDOW = "showSvipWindow";
    }

    /// <summary>Screen orientations of the SDK's windows.</summary>
    public static class Orientation
    {
        /// <summary>Landscape, the shell's choice.</summary>
        public const int LANDSCAPE = 6;

        /// <summary>Portrait.</summary>
        public const int PORTRAIT = 7;

        /// <summary>Follows the device's sensor.</summary>
        public const int SENSOR = 4;
    }
}
