/*
 * Writes a preset's values onto the caller's quality object, assigning the same eight properties
 * for each level so that none keeps an earlier preset's value.
 */
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Quality;

namespace Emberkit.Shell.Script;

public static partial class DevicePerformanceUtil
{
    /// <summary>Sets the quality values of the preset <paramref name="level"/> one by one.</summary>
    public static void SetQualitySettings(QualitySettings quality, QualityLevel level)
    {
        ArgumentNullException.ThrowIfNull(quality);
        // Both flags false means Mid, so an undefined level also gets Mid's values.
        bool low = level == QualityLevel.Low, high = level == QualityLevel.High;
        quality.PerPixelLights = low ? 2 : 4;
        // One dropped mip halves each side: 1024 texels become 512.
        quality.TextureMipsDropped = low ? 1 : 0;
        quality.AntiAliasing = low ? 0 : high ? 8 : 2;
        quality.SoftParticles = high;
        quality.ReflectionProbes = !low;
        quality.BillboardsFaceCamera = !low;
        quality.Shadows = low ? ShadowQuality.None : high ? ShadowQuality.All : ShadowQuality.HardOnly;
        quality.VerticalSyncCount = low ? 0 : 2;
    }
}
