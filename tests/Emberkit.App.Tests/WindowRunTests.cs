/*
 * Runs the app on the shared X server and checks its exit code, its output and the size of the PNG
 * it saves.
 */
using StbImageSharp;

namespace Emberkit.App.Tests;

/// <summary>The app in a real window on a private X server.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowRunTests(AppDisplay display)
{
    [Fact]
    public void Thirty_frames_in_a_window_write_a_screenshot_of_the_window()
    {
        string dir = AppProcess.TempDataDir();
        string png = Path.Combine(dir, "shots", "out.png");
        var r = AppProcess.RunInWindow(display, ["--frames", "30", "--screenshot", png, "--width", "800", "--height", "600", "--data-dir", dir]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("screenshot written to", r.Stdout);
        // The exit code and the picture size do not prove that a window was used, so the headless
        // message must be absent too.
        Assert.DoesNotContain("running headless", r.Stderr);

        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
        Assert.Equal((800, 600), (image.Width, image.Height));
    }
}
