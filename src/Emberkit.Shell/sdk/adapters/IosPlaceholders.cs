/*
 * Gives scripts three iOS channel classes whose own members make no device bridge call. The two
 * Tavor classes expose static configuration properties with no backing field: each read and write
 * goes to AdapterValues under the class's prefix P plus the property name. Their
 * GetGamePublishChannel reads CHANNEL_ID back from there, so a script has to set it before the
 * channel is asked for if no value is stored yet. The Kestry class holds no configuration and only
 * forwards a failed login to the manager, doing nothing while sdkMgr is null.
 */
using Emberkit.Scripting;

namespace Emberkit.Shell.Sdk;

/// <summary>The iOS Tavor channel's stand-in in this build: keeps its configuration for scripts and reports its channel.</summary>
[ScriptClass]
public class TavorSDK_IOS : SDKBase
{
    /// <summary>
    /// Part of each key below, giving for example "TavorSDK_IOS.CHANNEL_ID". It keeps these values
    /// apart from the equally named ones of TavorHWSDK_IOS; after a change here, values stored
    /// under the old keys would no longer be found.
    /// </summary>
    private const string P = "TavorSDK_IOS.";

    /// <summary>
    /// Static, so the value belongs to the class and not to one adapter instance. The key's suffix
    /// repeats the property name by hand in both accessors, and the two must stay equal or a
    /// written value would not be read back.
    /// </summary>
    public static string CHANNEL_ID { get => AdapterValues.Get(P + "CHANNEL_ID"); set => AdapterValues.Set(P + "CHANNEL_ID", value); }
    public static string ADJUSTAPPTOKEN { get => AdapterValues.Get(P + "ADJUSTAPPTOKEN"); set => AdapterValues.Set(P + "ADJUSTAPPTOKEN", value); }
    public static string ADJUSTEVENTTOKEN { get => AdapterValues.Get(P + "ADJUSTEVENTTOKEN"); set => AdapterValues.Set(P + "ADJUSTEVENTTOKEN", value); }
    public static string Game_ID { get => AdapterValues.Get(P + "Game_ID"); set => AdapterValues.Set(P + "Game_ID", value); }
    public static string GAME_SECRET { get => AdapterValues.Get(P + "GAME_SECRET"); set => AdapterValues.Set(P + "GAME_SECRET", value); }
    public static string TRACKINGIOAPPID { get => AdapterValues.Get(P + "TRACKINGIOAPPID"); set => AdapterValues.Set(P + "TRACKINGIOAPPID", value); }
    public static string APPKEY { get => AdapterValues.Get(P + "APPKEY"); set => AdapterValues.Set(P + "APPKEY", value); }
    public static string WXSERECT { get => AdapterValues.Get(P + "WXSERECT"); set => AdapterValues.Set(P + "WXSERECT", value); }
    public static string YITIANAPPKEY { get => AdapterValues.Get(P + "YITIANAPPKEY"); set => AdapterValues.Set(P + "YITIANAPPKEY", value); }
    public static string SYAPPID { get => AdapterValues.Get(P + "SYAPPID"); set => AdapterValues.Set(P + "SYAPPID", value); }
    public static string WXAPPID { get => AdapterValues.Get(P + "WXAPPID"); set => AdapterValues.Set(P + "WXAPPID", value); }
    public static string UNIVERSALLINK { get => AdapterValues.Get(P + "UNIVERSALLINK"); set => AdapterValues.Set(P + "UNIVERSALLINK", value); }

    /// <summary>
    /// Looked up on each call and not kept in the instance.
    /// </summary>
    public override string GetGamePublishChannel() => CHANNEL_ID;
    public override string GetAppID() => "";
}

/// <summary>The iOS overseas Tavor channel's stand-in in this build.</summary>
[ScriptClass]
public class TavorHWSDK_IOS : SDKBase
{
    /// <summary>
    /// Differs from the prefix of TavorSDK_IOS, so CHANNEL_ID and the two ADJUST tokens, which both
    /// classes have, are stored separately.
    /// </summary>
    private const string P = "TavorHWSDK_IOS.";

    public static string APP_ID { get => AdapterValues.Get(P + "APP_ID"); set => AdapterValues.Set(P + "APP_ID", value); }
    public static string APP_KEY { get => AdapterValues.Get(P + "APP_KEY"); set => AdapterValues.Set(P + "APP_KEY", value); }
    public static string APP_SECRET { get => AdapterValues.Get(P + "APP_SECRET"); set => AdapterValues.Set(P + "APP_SECRET", value); }
    public static string CHANNEL_ID { get => AdapterValues.Get(P + "CHANNEL_ID"); set => AdapterValues.Set(P + "CHANNEL_ID", value); }
    public static string ADJUSTAPPTOKEN { get => AdapterValues.Get(P + "ADJUSTAPPTOKEN"); set => AdapterValues.Set(P + "ADJUSTAPPTOKEN", value); }
    public static string ADJUSTEVENTTOKEN { get => AdapterValues.Get(P + "ADJUSTEVENTTOKEN"); set => AdapterValues.Set(P + "ADJUSTEVENTTOKEN", value); }

    public override string GetGamePublishChannel() => CHANNEL_ID;
    public override string GetAppID() => "";

    /// <summary>
    /// Only logs the event; nothing is sent. The labels after "tp:" have no separator before their
    /// values: 3, "a", "b", "c" gives "tp:3 eIDa val1b val2c". A null text adds nothing after its
    /// label.
    /// </summary>
    public override void SDKSubGameDataWithType(int tp, string eID, string val1, string val2) =>
        Log("tp:" + tp.ToString(System.Globalization.CultureInfo.InvariantCulture) + " eID" + eID + " val1" + val1 + " val2" + val2);
}

/// <summary>The iOS Kestry channel's stand-in: does nothing but pass a failed login on.</summary>
[ScriptClass]
public class KestryHWSDK_IOS : SDKBase
{
    /// <summary>Reports a failed login to the SDK manager as code "0" with <paramref name="msg"/>.</summary>
    public void LoginFail(string msg) => sdkMgr?.ProcessLoginCallBack("0", msg);
}
