using Emberkit.Engine.Platform;
using Emberkit.Scripting;
using Emberkit.Shell.Framework;

namespace Emberkit.Shell.Sdk;

/// <summary>
/// The SDK manager: the publisher SDK bridge over the build's channel adapter. When it is added it
/// chooses and initialises the adapter and reports start-up step <see cref="TDStartGameStep.GetAppVersion"/>.
/// The start-up analytics operations live in SDKManager.Analytics.cs.
/// </summary>
[ScriptClass]
public partial class SDKManager : MVC_Manager
{
    private SDKBase mSdk = new();

    /// <summary>The active channel adapter.</summary>
    public SDKBase Entity => mSdk;

    /// <summary>
    /// The device side's entry point. Host code and adapters call the phone only through this bridge
    /// (a host service; where none is set up, calls go nowhere).
    /// </summary>
    [ScriptHidden]
    public IDeviceBridge Device => Host.GetService<IDeviceBridge>() ?? NoDeviceBridge.Instance;

    /// <summary>True when the shell runs on Android, the only platform with a device side.</summary>
    [ScriptHidden]
    public static bool OnAndroid => ShellEnvironment.Facts.Platform == PlatformCode.Android;

    protected override void Awake()
    {
        mSdk = ChooseAdapter(AppConst.SDK);
        mSdk.SDKInit(this);
        TDAnalyticsTrackStartStep(TDStartGameStep.GetAppVersion);
    }

    /// <summary>
    /// The adapter for the build's SDK type. The channel adapters are not part of this build yet, so every
    /// type gets the base adapter, whose operations do nothing.
    /// </summary>
    private static SDKBase ChooseAdapter(SDKType type) => type switch
    {
        _ => new SDKBase(),
    };

    /// <summary>Logs "SubGameData:" + <paramref name="info"/> and passes it to the adapter.</summary>
    public void SubGameData(string info)
    {
        Host.Log.Info("SubGameData:" + info);
        mSdk.SDKSubGameData(info);
    }

    /// <summary>Passes an analytics event text to the adapter.</summary>
    public void AdjustEvent(string eventStr) => mSdk.SDKAdjustEvent(eventStr);

    /// <summary>The build's platform configuration number.</summary>
    public static int GetConfigPlatform() => (int)AppConst.ConfigPlatform;

    /// <summary>Asks the device side to restart the application (Android only; elsewhere nothing).</summary>
    public void RestartGame()
    {
        if (OnAndroid) Device.CallActivity("restartGame");
    }
}
