using Emberkit.Engine.Input;
using Emberkit.Engine.Platform;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;
using Emberkit.Shell.Sdk.Adapters;

namespace Emberkit.Shell.Sdk;

// When it starts (the frame after it was added, not while it is being added) it chooses and initialises
// the adapter, asks the device side for its API level and reports start-up step GetAppVersion. The
// requests are in SDKManager.Requests.cs, the replies in SDKManager.Replies.cs and SDKManager.Obel.cs, the
// start-up analytics in SDKManager.Analytics.cs, the role reports in SDKManager.Wex.cs and the device
// services in SDKManager.Device.cs.
/// <summary>
/// The publisher SDK bridge: login, payment, currency queries, account binding, role reports, analytics,
/// sharing, store pages and device facts, forwarded to the build's channel adapter (<see cref="Entity"/>).
/// A request that is answered later keeps its script function in a one-shot slot per kind: a newer request
/// of the same kind replaces (and releases) the waiting function, and the reply calls it once. Replies
/// arrive from the device side as engine messages to "GameManager" on the main thread; one that cannot be
/// read is logged and dropped. On Android the Back key asks the channel to leave the game.
/// </summary>
[ScriptClass]
public partial class SDKManager : MVC_Manager
{
    private SDKBase mSdk = new();

    private readonly ReplySlot _onLogin = new(), _onPay = new(), _onCurrency = new(), _onBind = new(),
        _onRemoveAccount = new(), _onSafeSupport = new(), _onFirebaseToken = new(), _loginListen = new(),
        _onShare = new(), _onCapture = new();

    /// <summary>A manager with the base adapter until it starts; the facade makes the one of a run at start-up.</summary>
    public SDKManager() { }

    /// <summary>The game id the Obel SDK's configuration reply reported.</summary>
    public string? GameId { get; set; }

    /// <summary>The channel id the Obel SDK's configuration reply reported.</summary>
    public string? ChannelId { get; set; }

    /// <summary>The app id the Obel SDK's configuration reply reported.</summary>
    public string? AppId { get; set; }

    /// <summary>The push-service token the scripts store here.</summary>
    public string FirebaseToken { get; set; } = "";

    /// <summary>The active channel adapter.</summary>
    public SDKBase Entity => mSdk;

    /// <summary>True once the device side reported an Android API level of 28 or more.</summary>
    [ScriptHidden]
    public bool isSafeAreaSupport { get; private set; }

    /// <summary>
    /// The device side's entry point. Host code and adapters call the phone only through this bridge
    /// (a host service; where none is set up, calls go nowhere).
    /// </summary>
    [ScriptHidden]
    public IDeviceBridge Device => Host.GetService<IDeviceBridge>() ?? NoDeviceBridge.Instance;

    /// <summary>True when the shell runs on Android, the only platform with a device side.</summary>
    [ScriptHidden]
    public static bool OnAndroid => ShellEnvironment.Facts.Platform == PlatformCode.Android;

    /// <summary>True in the development environment (the editor-like desktop runs).</summary>
    [ScriptHidden]
    public static bool InDevelopment => ShellEnvironment.Facts.IsDevelopmentEnvironment;

    /// <summary>
    /// Chooses and initialises the adapter, asks the device side for its API level (on Android) and reports
    /// start-up step 2.
    /// </summary>
    protected override void Start()
    {
        mSdk = ChooseAdapter(AppConst.SDK);
        mSdk.SDKInit(this);
        if (OnAndroid) Device.CallActivity("getSDKInt");
        TDAnalyticsTrackStartStep(TDStartGameStep.GetAppVersion);
    }

    /// <summary>The phone's Back key (the escape key) asks the channel to leave the game.</summary>
    protected override void Update()
    {
        if (OnAndroid && Host.Input.WasKeyPressed(Key.Escape)) Exit();
    }

    /// <summary>Empties every reply slot, releasing the waiting script functions.</summary>
    protected override void OnTeardown()
    {
        foreach (var slot in new[] { _onLogin, _onPay, _onCurrency, _onBind, _onRemoveAccount, _onSafeSupport, _onFirebaseToken, _loginListen, _onShare, _onCapture })
            slot.Clear();
        base.OnTeardown();
    }

    /// <summary>
    /// The adapter for the build's SDK type: Obel, Kestry (HWai) and Pellion have theirs; every other type
    /// (a debug build's NONE, the Tavor types whose adapters scripts make themselves) gets the base
    /// adapter, whose operations do nothing.
    /// </summary>
    [ScriptHidden]
    public static SDKBase ChooseAdapter(SDKType type) => type switch
    {
        SDKType.Obel => new ObelSDK(),
        SDKType.HWai => new KestryHWSDK(),
        SDKType.Pellion => new PellionSDK(),
        _ => new SDKBase(),
    };

    /// <summary>The scripts' global function called when the player was logged out of the SDK.</summary>
    public const string LogoutFunction = "GF_LOGOUT";

    /// <summary>Calls the scripts' global "GF_LOGOUT" (the player was logged out of the SDK).</summary>
    public void CallLuaLogOut()
    {
        if (LuaManager is ILuaRuntime runtime) runtime.CallFunction(LogoutFunction);
        else Host.Log.Warning("[SDK]GF_LOGOUT: the script side is not running");
    }
}
