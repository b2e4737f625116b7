using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Quality;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;

namespace Emberkit.Shell.Script;

// The device-performance quality presets, as scripts reach them.
public static partial class LuaHelper
{
    /// <summary>Selects quality level 0, 1 or 2 for a Low, Mid or High device.</summary>
    public static void ModifySettingsBasedOnPerformance() => ModifySettingsBasedOnPerformance(0, 1, 2);

    /// <summary>Selects the quality level given for the device's performance level.</summary>
    public static void ModifySettingsBasedOnPerformance(int lowQuality, int midQuality, int highQuality)
    {
        var level = RateDevice();
        int index = level switch { DevicePerformanceLevel.Low => lowQuality, DevicePerformanceLevel.Mid => midQuality, _ => highQuality };
        QualitySettings.Of(ShellEnvironment.Host).SetLevel(index, applyExpensiveChanges: true);
    }

    /// <summary>Applies the preset of the device's performance level.</summary>
    public static void ModifySettingsBasedOnPerformanceBySet() =>
        DevicePerformanceUtil.SetQualitySettings(QualitySettings.Of(ShellEnvironment.Host), (QualityLevel)(int)RateDevice());

    /// <summary>Applies preset 1 (Low), 2 (Mid) or 3 (High); other values do nothing.</summary>
    public static void SetQualitySettings(int level)
    {
        if (level is < 1 or > 3) return;
        DevicePerformanceUtil.SetQualitySettings(QualitySettings.Of(ShellEnvironment.Host), (QualityLevel)(level - 1));
    }

    private static DevicePerformanceLevel RateDevice()
    {
        var host = ShellEnvironment.Host;
        var level = DevicePerformanceUtil.GetDevicePerformanceLevel(new PlatformPerformanceFacts(ShellEnvironment.Facts), host.Log);
        host.Log.Info("---DevicePerformanceLevel---:" + level);
        return level;
    }
}
