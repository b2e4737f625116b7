/*
 * Pins the limits at which DevicePerformanceUtil rates a device Low, Mid or High, and the rating
 * it gives when a fact cannot be read. The facts come from small IPerformanceFacts types declared
 * here, so the result does not depend on the machine that runs the tests.
 */
using Emberkit.Engine.Logging;
using Emberkit.Shell.Script;

namespace Emberkit.Shell.Tests.Script;

public sealed class DevicePerformanceTests
{
    private sealed record Facts(int GraphicsVendorId, int ProcessorCount, int GraphicsMemoryMB, int SystemMemoryMB) : IPerformanceFacts;

    private sealed class FailingFacts : IPerformanceFacts
    {
        public int GraphicsVendorId => 0;
        public int ProcessorCount => 8;
        public int GraphicsMemoryMB => throw new IOException("no driver");
        public int SystemMemoryMB => 0;
    }

    /// <summary>
    /// Rows sit on both sides of a limit. 4 processors rate Low, while 5 can still rate High. 6000
    /// MB of graphics and 8000 MB of system memory reach High, and 5999 or 7999 gives Mid. Under
    /// 1024 or 3072 MB the rating is Low. The first row has plenty of everything and is Low through
    /// its vendor id alone.
    /// </summary>
    [Theory]
    [InlineData(0x8086, 16, 16000, 32000, DevicePerformanceLevel.Low)]
    [InlineData(0x10DE, 4, 16000, 32000, DevicePerformanceLevel.Low)]
    [InlineData(0x10DE, 5, 6000, 8000, DevicePerformanceLevel.High)]
    [InlineData(0x10DE, 8, 6000, 7999, DevicePerformanceLevel.Mid)]
    [InlineData(0x10DE, 8, 6000, 3072, DevicePerformanceLevel.Mid)]
    [InlineData(0x10DE, 8, 6000, 3071, DevicePerformanceLevel.Low)]
    [InlineData(0x10DE, 8, 5999, 32000, DevicePerformanceLevel.Mid)]
    [InlineData(0x10DE, 8, 1024, 3072, DevicePerformanceLevel.Mid)]
    [InlineData(0x10DE, 8, 1023, 32000, DevicePerformanceLevel.Low)]
    [InlineData(0x10DE, 8, 2048, 3071, DevicePerformanceLevel.Low)]
    public void Performance_levels(int vendor, int processors, int graphics, int system, DevicePerformanceLevel expected) =>
        Assert.Equal(expected, DevicePerformanceUtil.GetDevicePerformanceLevel(new Facts(vendor, processors, graphics, system), new EngineLog()));

    [Fact]
    public void An_error_while_reading_the_facts_is_logged_and_rates_Mid()
    {
        var log = new EngineLog();
        var lines = new List<string>();
        log.Written += e => lines.Add(e.Level + " " + e.Text);
        Assert.Equal(DevicePerformanceLevel.Mid, DevicePerformanceUtil.GetDevicePerformanceLevel(new FailingFacts(), log));
        Assert.Contains(lines, l => l.StartsWith("Exception IOException: no driver", StringComparison.Ordinal));
    }
}
