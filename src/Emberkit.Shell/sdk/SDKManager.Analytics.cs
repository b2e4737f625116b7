using Emberkit.Scripting;
using Emberkit.Scripting.Binding;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;

namespace Emberkit.Shell.Sdk;

// The start-up analytics: numbered steps through the adapter, funnel events to the device side.
public partial class SDKManager
{
    /// <summary>The method of the device's activity that takes funnel events.</summary>
    public const string FunnelMethod = "sendEventToTavor";

    /// <summary>Builds the "start_game" event for <paramref name="step"/> and passes it to the adapter's analytics.</summary>
    public void TDAnalyticsTrackStartStep(TDStartGameStep step) => mSdk.SDKAdjustEvent(StartGameEvent.For(step));

    /// <summary>Passes an event text that a script built itself, unchanged, to the adapter's analytics.</summary>
    public void TDAnalyticsEvent(string eventStr) => mSdk.SDKAdjustEvent(eventStr);

    /// <summary>
    /// Sends a funnel event (name, stage key, point in the stage) to the device's activity. Only Android
    /// has a device side; elsewhere this does nothing. A device-side failure reaches the caller.
    /// </summary>
    public void SendEventToTavor(string eventName, string bKey, string bValue)
    {
        if (!OnAndroid) return;
        Device.CallActivity(FunnelMethod, eventName, bKey, bValue);
    }

    /// <summary>Sends one of the update's funnel events.</summary>
    [ScriptHidden]
    public void SendEventToTavor(FunnelEvent e) => SendEventToTavor(e.Name, e.Key, e.Value);

    /// <summary>
    /// Sends the one-time event behind the persistent flag <paramref name="flagKey"/> (one of
    /// <see cref="OneTimeEvent"/>) unless it was sent before: its build-data token for this platform
    /// configuration goes to <see cref="SubGameData"/> and the flag becomes 1. Returns whether it was sent.
    /// </summary>
    [ScriptHidden]
    public bool SendOneTimeEvent(string flagKey)
    {
        var settings = ShellEnvironment.SettingsOf(Host);
        if (settings is not null && settings.GetInt(flagKey) != 0) return false;
        SubGameData(BuildData.Get().EventToken(flagKey, GetConfigPlatform()));
        settings?.SetInt(flagKey, 1);
        return true;
    }
}
