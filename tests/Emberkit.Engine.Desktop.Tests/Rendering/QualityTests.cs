/*
 * Runs the helper's quality mode on the shared X server and looks in its per-frame report for
 * anti-aliasing in frames 2 and 4 and for vsync going from off to on.
 */
using Emberkit.Testing;
using Emberkit.Engine.Desktop.Tests.Support;

namespace Emberkit.Engine.Desktop.Tests.Rendering;

[Collection(WindowCollection.Name)]
public sealed class QualityTests(XvfbDisplay display)
{
    [Fact]
    public void Window_opens_with_the_quality_anti_aliasing_and_follows_vsync_changes()
    {
        var result = HelperProcess.RunOnDisplay(display.Display, WindowHelper.QualityMode);
        Assert.True(result.ExitCode == 0, result.Stderr);
        // Lines are trimmed and then matched whole.
        var lines = result.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains("frame 2 msaa=True vsync=False", lines);
        // Switched during frame 3, applied before frame 4 is drawn.
        Assert.Contains("frame 4 msaa=True vsync=True", lines);
    }
}
