using Emberkit.Scripting;
using Emberkit.Scripting.Binding;

namespace Emberkit.Shell.Sdk.Adapters;

/// <summary>The iOS Tavor channel's stand-in in this build: keeps its configuration for scripts and reports its channel.</summary>
[ScriptClass]
public class TavorSDK_IOS : SDKBase
{
    /// <summary>A stand-in for the iOS Tavor channel, for scripts written for both platforms.</summary>
    public TavorSDK_IOS() { }

    /// <summary>
    /// Part of each key below, giving for example "TavorSDK_IOS.CHANNEL_ID". It keeps these values
    /// apart from the equally named ones of TavorHWSDK_IOS; after a change here, values stored
    /// under the old keys would no longer be found.
    /// </summary>
    private const string P = "TavorSDK_IOS.";

    /// <summary>
    /// The channel number (three digits), which GetGamePublishChannel returns. Like every value here it comes from
    /// the build data (an error when the build has none) and a script may replace it for the run.
    /// </summary>
    public static string CHANNEL_ID { get => AdapterValues.Get(P + "CHANNEL_ID"); set => AdapterValues.Set(P + "CHANNEL_ID", value); }

    /// <summary>The attribution service's app token (12 lower-case letters and digits).</summary>
    public static string ADJUSTAPPTOKEN { get => AdapterValues.Get(P + "ADJUSTAPPTOKEN"); set => AdapterValues.Set(P + "ADJUSTAPPTOKEN", value); }

    /// <summary>
    /// The attribution event tokens: five "name#token" pairs joined by "#" (activeEventToken, loginEventToken,
    /// registerEventToken, placeOrderEventToken, rechargeEventToken).
    /// </summary>
    public static string ADJUSTEVENTTOKEN { get => AdapterValues.Get(P + "ADJUSTEVENTTOKEN"); set => AdapterValues.Set(P + "ADJUSTEVENTTOKEN", value); }

    /// <summary>The game id (three digits).</summary>
    public static string Game_ID { get => AdapterValues.Get(P + "Game_ID"); set => AdapterValues.Set(P + "Game_ID", value); }

    /// <summary>The game secret (32 lower-case hexadecimal characters).</summary>
    public static string GAME_SECRET { get => AdapterValues.Get(P + "GAME_SECRET"); set => AdapterValues.Set(P + "GAME_SECRET", value); }

    /// <summary>The tracking service's app id (32 lower-case hexadecimal characters).</summary>
    public static string TRACKINGIOAPPID { get => AdapterValues.Get(P + "TRACKINGIOAPPID"); set => AdapterValues.Set(P + "TRACKINGIOAPPID", value); }

    /// <summary>The channel's app key (32 lower-case hexadecimal characters).</summary>
    public static string APPKEY { get => AdapterValues.Get(P + "APPKEY"); set => AdapterValues.Set(P + "APPKEY", value); }

    /// <summary>The messaging app's secret (32 lower-case hexadecimal characters).</summary>
    public static string WXSERECT { get => AdapterValues.Get(P + "WXSERECT"); set => AdapterValues.Set(P + "WXSERECT", value); }

    /// <summary>The publisher's app key (31 lower-case hexadecimal characters).</summary>
    public static string YITIANAPPKEY { get => AdapterValues.Get(P + "YITIANAPPKEY"); set => AdapterValues.Set(P + "YITIANAPPKEY", value); }

    /// <summary>The publisher's app id (8 letters and digits).</summary>
    public static string SYAPPID { get => AdapterValues.Get(P + "SYAPPID"); set => AdapterValues.Set(P + "SYAPPID", value); }

    /// <summary>The messaging app's id ("wx" and 16 hexadecimal characters).</summary>
    public static string WXAPPID { get => AdapterValues.Get(P + "WXAPPID"); set => AdapterValues.Set(P + "WXAPPID", value); }

    /// <summary>The address of the application's universal-link association file.</summary>
    public static string UNIVERSALLINK { get => AdapterValues.Get(P + "UNIVERSALLINK"); set => AdapterValues.Set(P + "UNIVERSALLINK", value); }

    /// <summary>The class's <see cref="CHANNEL_ID"/>.</summary>
    public override string GetGamePublishChannel() => CHANNEL_ID;

    /// <summary>Always "" in this build.</summary>
    public override string GetAppID() => "";
}

/// <summary>The iOS overseas Tavor channel's stand-in in this build.</summary>
[ScriptClass]
public class TavorHWSDK_IOS : SDKBase
{
    /// <summary>A stand-in for the iOS overseas Tavor channel, for scripts written for both platforms.</summary>
    public TavorHWSDK_IOS() { }

    /// <summary>
    /// Differs from the prefix of TavorSDK_IOS, so CHANNEL_ID and the two ADJUST tokens, which both
    /// classes have, are stored separately.
    /// </summary>
    private const string P = "TavorHWSDK_IOS.";

    /// <summary>
    /// The application id (three digits). Like every value here it comes from the build data (an error when the
    /// build has none) and a script may replace it for the run.
    /// </summary>
    public static string APP_ID { get => AdapterValues.Get(P + "APP_ID"); set => AdapterValues.Set(P + "APP_ID", value); }

    /// <summary>The application key (32 lower-case hexadecimal characters).</summary>
    public static string APP_KEY { get => AdapterValues.Get(P + "APP_KEY"); set => AdapterValues.Set(P + "APP_KEY", value); }

    /// <summary>The application secret (32 lower-case hexadecimal characters).</summary>
    public static string APP_SECRET { get => AdapterValues.Get(P + "APP_SECRET"); set => AdapterValues.Set(P + "APP_SECRET", value); }

    /// <summary>
    /// The channel number (three digits), which GetGamePublishChannel returns. Like every value here it comes from
    /// the build data (an error when the build has none) and a script may replace it for the run.
    /// </summary>
    public static string CHANNEL_ID { get => AdapterValues.Get(P + "CHANNEL_ID"); set => AdapterValues.Set(P + "CHANNEL_ID", value); }

    /// <summary>The attribution service's app token (12 lower-case letters and digits).</summary>
    public static string ADJUSTAPPTOKEN { get => AdapterValues.Get(P + "ADJUSTAPPTOKEN"); set => AdapterValues.Set(P + "ADJUSTAPPTOKEN", value); }

    /// <summary>
    /// The attribution event tokens: five "name#token" pairs joined by "#" (activeEventToken, loginEventToken,
    /// registerEventToken, placeOrderEventToken, rechargeEventToken).
    /// </summary>
    public static string ADJUSTEVENTTOKEN { get => AdapterValues.Get(P + "ADJUSTEVENTTOKEN"); set => AdapterValues.Set(P + "ADJUSTEVENTTOKEN", value); }

    /// <summary>The class's <see cref="CHANNEL_ID"/>.</summary>
    public override string GetGamePublishChannel() => CHANNEL_ID;

    /// <summary>Always "" in this build.</summary>
    public override string GetAppID() => "";

    /// <summary>Only writes the type, id and both values to the log.</summary>
    public override void SDKSubGameDataWithType(int tp, string eID, string val1, string val2) =>
        Log("tp:" + tp.ToString(System.Globalization.CultureInfo.InvariantCulture) + " eID" + eID + " val1" + val1 + " val2" + val2);
}

/// <summary>The iOS Kestry channel's stand-in: does nothing but pass a failed login on.</summary>
[ScriptClass]
public class KestryHWSDK_IOS : SDKBase
{
    /// <summary>A stand-in for the iOS Kestry channel.</summary>
    public KestryHWSDK_IOS() { }

    /// <summary>Reports a failed login to the SDK manager as code "0" with <paramref name="msg"/>.</summary>
    public void LoginFail(string msg) => sdkMgr?.ProcessLoginCallBack("0", msg);
}
