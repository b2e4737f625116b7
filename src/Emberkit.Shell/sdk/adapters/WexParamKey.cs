namespace Emberkit.Shell.Sdk.Adapters;

/// <summary>The keys and result codes of the Wex publisher SDK (host code only).</summary>
public static class WexParamKey
{
    /// <summary>Members of the initialisation map.</summary>
    public static class Init
    {
        /// <summary>The SDK windows' orientation (<see cref="WexConfig.Orientation"/>; 6 when absent).</summary>
        public const string ORIENTATION = "orientation";

        /// <summary>Whether the SDK runs in debug mode (false when absent).</summary>
        public const string IS_DEBUG = "isDebug";

        /// <summary>The game's version text ("1.0.0" when absent).</summary>
        public const string GAME_VERSION = "gameVersion";

        /// <summary>The scene object that receives the SDK's replies; without it nothing is initialised.</summary>
        public const string CALLBACK = "callback";
    }

    /// <summary>Members of the role record.</summary>
    public static class RoleData
    {
        /// <summary>The player's account.</summary>
        public const string UID = "uid";

        /// <summary>The role id (64-bit integer).</summary>
        public const string RID = "rid";

        /// <summary>The role name.</summary>
        public const string RN = "rn";

        /// <summary>The role level.</summary>
        public const string RL = "rl";

        /// <summary>The VIP level (always 1).</summary>
        public const string VL = "vl";

        /// <summary>The server id.</summary>
        public const string SID = "sid";

        /// <summary>The server name.</summary>
        public const string SN = "sn";

        /// <summary>The premium-currency balance.</summary>
        public const string RCOIN = "rcoin";

        /// <summary>The role's guild ("unknown").</summary>
        public const string PARTY = "party";

        /// <summary>The role's creation time (always -1, unknown).</summary>
        public const string RCTIME = "rctime";
    }

    /// <summary>Members of the currency record.</summary>
    public static class Consume
    {
        /// <summary>Whether the currency was bought (charged).</summary>
        public const string IS_PAY = "isPay";

        /// <summary>Whether currency was gained (false: spent).</summary>
        public const string IS_GAIN = "isGain";

        /// <summary>Whether the currency is bound to the account (always false).</summary>
        public const string BIND = "bind";

        /// <summary>The amount gained or spent.</summary>
        public const string COIN = "coin";

        /// <summary>The premium-currency balance.</summary>
        public const string RCOIN = "rcoin";

        /// <summary>The action's name (the game module).</summary>
        public const string ANAME = "aname";

        /// <summary>The item count (always 1).</summary>
        public const string ICOUNT = "icount";

        /// <summary>The item's name (the game module).</summary>
        public const string INAME = "iname";

        /// <summary>The item's description (the game module).</summary>
        public const string IDECS = "idecs";
    }

    /// <summary>Order keys of the SDK's own payment (the shell does not send them).</summary>
    public static class Pay
    {
        /// <summary>The game's order id.</summary>
        public const string CP_ORDER_ID = "cp_order_id";

        /// <summary>The role id.</summary>
        public const string ROLE_ID = "role_id";

        /// <summary>The role name.</summary>
        public const string ROLE_NAME = "role_name";

        /// <summary>The role level.</summary>
        public const string ROLE_LEVEL = "role_level";

        /// <summary>The VIP level.</summary>
        public const string VIP_LEVEL = "vip_level";

        /// <summary>The server id.</summary>
        public const string SERVER_ID = "server_id";

        /// <summary>The server name.</summary>
        public const string SERVER_NAME = "server_name";

        /// <summary>The price.</summary>
        public const string AMOUNT = "amount";

        /// <summary>How many of the product.</summary>
        public const string PRODUCT_COUNT = "product_count";

        /// <summary>The product's name.</summary>
        public const string PRODUCT_NAME = "product_name";

        /// <summary>The product's type.</summary>
        public const string PRODUCT_TYPE = "product_type";

        /// <summary>The product's id.</summary>
        public const string PRODUCT_ID = "product_id";

        /// <summary>The order's description.</summary>
        public const string DESC = "desc";

        /// <summary>The currency's exchange rate.</summary>
        public const string RATE = "rate";

        /// <summary>The address the SDK's server notifies of the payment.</summary>
        public const string NOTIFY_URL = "notify_url";
    }

    /// <summary>Members of the SDK's replies.</summary>
    public static class Callback
    {
        /// <summary>The integer result code (<see cref="Code"/>).</summary>
        public const string RET_CODE = "retCode";

        /// <summary>The result's text, for the log.</summary>
        public const string MSG = "msg";

        /// <summary>Members of a login reply.</summary>
        public static class LoginInfo
        {
            /// <summary>The session id of the login, handed to the scripts.</summary>
            public const string SID = "sid";

            /// <summary>The SDK's extra login text, handed to the scripts with the session id.</summary>
            public const string EXTRA = "extra";
        }

        /// <summary>Members of the configuration reply.</summary>
        public static class SdkInfo
        {
            /// <summary>The game id.</summary>
            public const string GAME_ID = "gameID";

            /// <summary>The channel id.</summary>
            public const string CHANNEL_ID = "channelID";

            /// <summary>The app id.</summary>
            public const string APP_ID = "appID";
        }

        /// <summary>Members of the account-facts reply.</summary>
        public static class UserInfo
        {
            /// <summary>0 when the player has not passed real-name verification.</summary>
            public const string IS_REAL_NAME = "is_real_name";
        }
    }

    /// <summary>Result codes of the SDK's replies.</summary>
    public static class Code
    {
        /// <summary>Initialised.</summary>
        public const int INIT_OK = 64;

        /// <summary>Initialisation failed.</summary>
        public const int INIT_FAIL = 65;

        /// <summary>Logged in.</summary>
        public const int LOGIN_SUCCESS = 0;

        /// <summary>Login failed.</summary>
        public const int LOGIN_FAIL = 1;

        /// <summary>Login cancelled.</summary>
        public const int LOGIN_CANCEL = 2;

        /// <summary>The player switched account: the scripts log out.</summary>
        public const int SWITCH_ACCOUNT = 5;

        /// <summary>The second login check was accepted.</summary>
        public const int LOGIN_RSP_SUCCESS = 7;

        /// <summary>The second login check was refused.</summary>
        public const int LOGIN_RSP_FAIL = 8;

        /// <summary>Logged out.</summary>
        public const int LOGOUT_SUCCESS = 21;

        /// <summary>Logout failed.</summary>
        public const int LOGOUT_FAIL = 22;

        /// <summary>Paid.</summary>
        public const int PAY_SUCCESS = 32;

        /// <summary>Payment failed.</summary>
        public const int PAY_FAIL = 33;

        /// <summary>Payment cancelled.</summary>
        public const int PAY_CANCEL = 34;

        /// <summary>Real-name verification passed.</summary>
        public const int RN_SUCCESS = 1;

        /// <summary>Real-name verification failed or was cancelled.</summary>
        public const int RN_ERROR = 0;

        /// <summary>The account was verified before.</summary>
        public const int RN_ALREADY = 2;

        /// <summary>A general success (the account-facts reply).</summary>
        public const int CODE_SUCCESS = 1;

        /// <summary>A general failure.</summary>
        public const int CODE_FIAL = 0;
    }
}
