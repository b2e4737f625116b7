/*
 * Rates a device through a chain of early returns: graphics vendor first, then processor count,
 * then graphics and system memory together. High is reached only past the first two checks, with
 * at least 6000 MB of graphics and 8000 MB of system memory.
 */
using Emberkit.Engine.Logging;

namespace Emberkit.Shell.Script;

public enum DevicePerformanceLevel
{
    Low = 0,
    Mid = 1,
    High = 2,
}

public enum QualityLevel
{
    Low = 0,
    Mid = 1,
    High = 2,
}

/// <summary>Rates the device Low, Mid or High from its graphics vendor, processors and memory.</summary>
public static partial class DevicePerformanceUtil
{
    public const int IntelVendorId = 0x8086;

    public static DevicePerformanceLevel GetDevicePerformanceLevel(IPerformanceFacts facts, EngineLog log)
    {
        try
        {
            if (facts.GraphicsVendorId == IntelVendorId)
            {
                log.Info("--集显--");
                return DevicePerformanceLevel.Low;
            }
            int processors = facts.ProcessorCount;
            log.Info("--SystemInfo.processorCount--" + processors);
            if (processors <= 4) return DevicePerformanceLevel.Low;

            int g = facts.GraphicsMemoryMB;
            int s = facts.SystemMemoryMB;
            log.Info("graphicsMemorySize:" + g);
            log.Info("systemMemorySize:" + s);
            if (g >= 6000)
                return s >= 8000 ? DevicePerformanceLevel.High : s >= 3072 ? DevicePerformanceLevel.Mid : DevicePerformanceLevel.Low;
            if (g < 1024) return DevicePerformanceLevel.Low;
            // With 1024 to 5999 MB of graphics memory the best rating is Mid, even with 16384 MB
            // of system memory.
            return s >= 3072 ? DevicePerformanceLevel.Mid : DevicePerformanceLevel.Low;
        }
        catch (Exception ex)
        {
            // A fact that throws while being read ends here, so the caller gets Mid instead of the
            // exception.
            log.Exception(ex, "while rating the device's performance");
            return DevicePerformanceLevel.Mid;
        }
    }
}
