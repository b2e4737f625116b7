using Emberkit.Engine.Platform;
using Emberkit.Shell.Sdk.Adapters;
using Emberkit.Shell.Sdk.Simulator;
using Answer = Emberkit.Shell.Sdk.Simulator.DeviceScenario.Answer;
using Reply = Emberkit.Shell.Sdk.Simulator.DeviceScenario.Reply;

namespace Emberkit.Shell.Sdk.Simulator;

/// <summary>
/// The simulator's own answers, as a phone with the publisher SDKs would give them: a test account logs
/// in, payments succeed, the store knows every product, binding and account removal succeed, shares
/// succeed and the API level is 30. A scenario file replaces any of them.
/// </summary>
internal static class SimulatedDevice
{
    /// <summary>
    /// Sent as uid by the ordinary login and as extra by the Wex login, so both report the same
    /// account.
    /// </summary>
    public const string TestAccount = "test-account";
    public const int ApiLevel = 30;

    /// <summary>The simulator's answer to <paramref name="call"/> (made on the side <paramref name="side"/>), or null for a silent method.</summary>
    public static Answer? For(string side, DeviceCall call)
    {
        string m = call.Method;
        // Returns even when Wex gives null, so a Wex call never falls through to the table below:
        // login there means the Wex login, and getSDKInt stays silent.
        if (side == DeviceSimulator.WexSide) return Wex(m);
        // Every side but Wex shares this table, so a method name gets the same answer whichever
        // class it was called on. Structured data travels as JSON text inside the record's data
        // string and has to be parsed a second time. getProductInfo echoes its first argument as
        // the productId of a one-element array, or an empty id when called without arguments.
        return m switch
        {
            "getSDKInt" => Notify("AndroidSDKInt", 1, ApiLevel.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            "login" => Notify("Login", 1, new SdkRecord().Add("uid", TestAccount).Add("userName", "Test Account").Add("token", "sim-login-token").ToJson()),
            "changeAccount" => Notify("Logout", 1, ""),
            "pay" => Notify("Pay", 1, new SdkRecord().Add("orderId", "sim-order").ToJson()),
            "getProductInfo" => Notify("Currency", 1, "[" + new SdkRecord().Add("productId", call.Arguments.Count > 0 ? call.Text(0) : "").Add("price", "0.99").Add("currency", "USD").ToJson() + "]"),
            "bindThirdAccount" or "bindPhone" => Notify("Bind", 1, ""),
            "accountLogOff" => Notify("RemoveAccount", 1, ""),
            "foShareWithLink" or "foShareWithLocalImg" => Notify("foShare", 1, ""),
            "GetDeviceUniqueIdentifierID" => Result("sim-device-0001"),
            "getTDDeviceID" => Result("sim-analytics-device"),
            "getCountry" => Result("us"),
            "isPreRegister" => Result("false"),
            "checkCanShowShareLinkContent" or "checkCanShowSharePhotoContent" or "startActivity" => Result("true"),
            "getGamePublishChannel" => Result("simulator"),
            "getAppID" => Result("100"),
            _ => null,
        };
    }

    /// <summary>
    /// exit skips Obel because its reply is an empty text rather than a record.
    /// </summary>
    private static Answer? Wex(string method) => method switch
    {
        "init" => Obel("initCallBack", WexParamKey.Code.INIT_OK),
        "getSDKConfigInfo" => Obel("getSDKConfigInfoCallBack", WexParamKey.Code.CODE_SUCCESS, r => r.Add("gameID", "1").Add("channelID", "1").Add("appID", "1")),
        "login" => Obel("loginCallBack", WexParamKey.Code.LOGIN_SUCCESS, r => r.Add("sid", "sim-session").Add("extra", TestAccount)),
        "loginRsp" => Obel("loginRspCallBack", WexParamKey.Code.LOGIN_RSP_SUCCESS),
        "logout" => Obel("logoutCallBack", WexParamKey.Code.LOGOUT_SUCCESS),
        "getUserInfo" => Obel("getUserInfoCallBack", WexParamKey.Code.CODE_SUCCESS, r => r.Add("is_real_name", 1)),
        "showRealName" => Obel("showRealNameCallBack", WexParamKey.Code.RN_SUCCESS),
        "exit" => new Answer(null, null, [new Reply("exitCallBack", "")]),
        _ => null,
    };

    /// <summary>
    /// The call itself returns null; the outcome comes only with the message. Code 1 is the success
    /// value here, unlike the Wex login's 0.
    /// </summary>
    private static Answer Notify(string type, int code, string data) =>
        new(null, null, [new Reply(DeviceSimulator.NotifyMethod, new SdkRecord().Add("callbackType", type).Add("code", code).Add("data", data).ToJson())]);

    /// <summary>
    /// The more callback receives the record with retCode and msg already in it, and what it
    /// returns is what gets serialised, so it must hand the record back. For login this yields
    /// retCode 0, an empty msg, then sid and extra.
    /// </summary>
    private static Answer Obel(string to, int retCode, Func<SdkRecord, SdkRecord>? more = null)
    {
        var record = new SdkRecord().Add("retCode", retCode).Add("msg", "");
        return new(null, null, [new Reply(to, (more?.Invoke(record) ?? record).ToJson())]);
    }

    /// <summary>
    /// Null replies count as an empty list in DeviceSimulator, so nothing is scheduled. Flags such
    /// as "true" are returned as text.
    /// </summary>
    private static Answer Result(string result) => new(result, null, null);
}
