using Emberkit.Engine.Logging;

namespace Emberkit.Shell.Script;

/// <summary>How capable the device is, as <see cref="DevicePerformanceUtil.GetDevicePerformanceLevel"/> rates it.</summary>
public enum DevicePerformanceLevel
{
    /// <summary>Integrated Intel graphics, four processors or fewer, under 1 GB of graphics memory, or under 3 GB of system memory.</summary>
    Low = 0,
    /// <summary>Neither low nor high; also the answer when the facts cannot be read.</summary>
    Mid = 1,
    /// <summary>At least 6000 MB of graphics memory and 8000 MB of system memory, with more than four processors.</summary>
    High = 2,
}

/// <summary>The quality presets of <see cref="DevicePerformanceUtil.SetQualitySettings"/>.</summary>
public enum QualityLevel
{
    /// <summary>Two per-pixel lights, half-size textures, no anti-aliasing, no shadows, no vertical sync.</summary>
    Low = 0,
    /// <summary>Four per-pixel lights, full textures, 2x anti-aliasing, hard shadows only, vertical sync every second blank.</summary>
    Mid = 1,
    /// <summary>As <see cref="Mid"/> with 8x anti-aliasing, soft particles and all shadows.</summary>
    High = 2,
}

/// <summary>Rates the device Low, Mid or High from its graphics vendor, processors and memory.</summary>
public static partial class DevicePerformanceUtil
{
    /// <summary>PCI vendor id of Intel graphics (0x8086): integrated graphics, always rated Low.</summary>
    public const int IntelVendorId = 0x8086;

    /// <summary>
    /// Rates the device: Intel graphics or four processors or fewer are Low; otherwise graphics memory of
    /// 6000 MB or more gives High with 8000 MB system memory, Mid with 3072 MB, else Low; under 1024 MB
    /// graphics memory is Low; anything between is Mid with 3072 MB system memory, else Low. The facts are
    /// logged; an error reading them is logged and rates Mid.
    /// </summary>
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
