/*
 * Holds only string and integer constants, so nothing here runs or keeps state. The string groups
 * name the members of each record exchanged with the SDK, and Code lists the numbers that come
 * back under retCode. SimulatedDevice takes its codes from here but spells the member names as
 * literals, so a changed key string must be changed there as well. The values are compile-time
 * constants: an assembly that uses them keeps the old value until it is rebuilt.
 */
namespace Emberkit.Shell.Sdk;

/// <summary>The keys and result codes of the Wex publisher SDK (host code only).</summary>
public static class WexParamKey
{
    /// <summary>Members of the initialisation map.</summary>
    public static class Init
    {
        public const string ORIENTATION = "orientation";
        public const string IS_DEBUG = "isDebug";
        public const string GAME_VERSION = "gameVersion";
        public const string CALLBACK = "callback";
    }

    /// <summary>Members of the role record.</summary>
    public static class RoleData
    {
        public const string UID = "uid";
        public const string RID = "rid";
        public const string RN = "rn";
        public const string RL = "rl";
        public const string VL = "vl";
        public const string SID = "sid";
        public const string SN = "sn";
        public const string RCOIN = "rcoin";
        public const string PARTY = "party";
        public const string RCTIME = "rctime";
    }

    /// <summary>Members of the currency record.</summary>
    public static class Consume
    {
        public const string IS_PAY = "isPay";
        public const string IS_GAIN = "isGain";
        public const string BIND = "bind";
        public const string COIN = "coin";
        public const string RCOIN = "rcoin";
        public const string ANAME = "aname";
        public const string ICOUNT = "icount";
        public const string INAME = "iname";
        public const string IDECS = "idecs";
    }

    /// <summary>Order keys of the SDK's own payment (the shell does not send them).</summary>
    public static class Pay
    {
        public const string CP_ORDER_ID = "cp_order_id";
        public const string ROLE_ID = "role_id";
        public const string ROLE_NAME = "role_name";
        public const string ROLE_LEVEL = "role_level";
        public const string VIP_LEVEL = "vip_level";
        public const string SERVER_ID = "server_id";
        public const string SERVER_NAME = "server_name";
        public const string AMOUNT = "amount";
        public const string PRODUCT_COUNT = "product_count";
        public const string PRODUCT_NAME = "product_name";
        public const string PRODUCT_TYPE = "product_type";
        public const string PRODUCT_ID = "product_id";
        public const string DESC = "desc";
        public const string RATE = "rate";
        public const string NOTIFY_URL = "notify_url";
    }

    /// <summary>Members of the SDK's replies.</summary>
    public static class Callback
    {
        /// <summary>
        /// The simulator puts this and msg first in its Wex replies, except for exitCallBack, whose
        /// text is empty and holds no record to read a code from.
        /// </summary>
        public const string RET_CODE = "retCode";
        public const string MSG = "msg";

        public static class LoginInfo
        {
            /// <summary>
            /// Sits beside retCode and msg in the same flat record; the nested class only groups
            /// names. RoleData.SID has the same text but belongs to another record.
            /// </summary>
            public const string SID = "sid";
            public const string EXTRA = "extra";
        }

        public static class SdkInfo
        {
            public const string GAME_ID = "gameID";
            public const string CHANNEL_ID = "channelID";
            public const string APP_ID = "appID";
        }

        public static class UserInfo
        {
            /// <summary>
            /// The simulator passes the integer 1 here, whereas it passes the SdkInfo members as
            /// strings.
            /// </summary>
            public const string IS_REAL_NAME = "is_real_name";
        }
    }

    /// <summary>Result codes of the SDK's replies.</summary>
    public static class Code
    {
        public const int INIT_OK = 64;
        public const int INIT_FAIL = 65;
        /// <summary>
        /// Success is 0 here but 1 for the RN and CODE groups, so a code means something only
        /// together with the callback that delivered it: 1 sent to loginCallBack is LOGIN_FAIL,
        /// while 1 sent to showRealNameCallBack is RN_SUCCESS.
        /// </summary>
        public const int LOGIN_SUCCESS = 0;
        public const int LOGIN_FAIL = 1;
        public const int LOGIN_CANCEL = 2;
        public const int SWITCH_ACCOUNT = 5;
        public const int LOGIN_RSP_SUCCESS = 7;
        public const int LOGIN_RSP_FAIL = 8;
        public const int LOGOUT_SUCCESS = 21;
        public const int LOGOUT_FAIL = 22;
        /// <summary>
        /// The simulator has no Wex answer of its own for a payment, so there these codes arrive
        /// only from a scenario's reply.
        /// </summary>
        public const int PAY_SUCCESS = 32;
        public const int PAY_FAIL = 33;
        public const int PAY_CANCEL = 34;
        public const int RN_SUCCESS = 1;
        public const int RN_ERROR = 0;
        public const int RN_ALREADY = 2;
        /// <summary>
        /// Used by the simulator for getSDKConfigInfo and getUserInfo, which have no success code
        /// of their own.
        /// </summary>
        public const int CODE_SUCCESS = 1;
        public const int CODE_FIAL = 0;
    }
}
