using StbImageSharp;

namespace Emberkit.App.Tests.Window;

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
        // The shell's own lines go to the log file in the data folder, named once on the error stream.
        Assert.Contains("screenshot written to", File.ReadAllText(Path.Combine(dir, RunLog.FileName)));
        Assert.Contains($"log: {Path.Combine(dir, RunLog.FileName)}", r.Stderr);
        Assert.DoesNotContain("running headless", r.Stderr);

        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
        Assert.Equal((800, 600), (image.Width, image.Height));
    }

    [Fact]
    public async Task Moving_the_focus_away_and_back_runs_the_roots_pause_reaction_each_way()
    {
        string dir = AppProcess.TempDataDir();
        var info = ChildProcess.DotnetExec(AppProcess.AppDll, ["--trace", "--width", "320", "--height", "240", "--seconds", "120", "--data-dir", dir]).OnDisplay(display.Display);
        using var app = ChildProcess.Start(info);
        try
        {
            ulong window = Xdotool.FindWindow(display.Display, "EmberDemo");
            // The window exists before the app has finished opening it, and opening ends with the app taking
            // the focus itself: a focus move made before that is undone by it. A traced line from a frame after
            // the first says the window is open and the focus is ours to move.
            ChildProcess.WaitForLine(app, l => l.StartsWith("frame=", StringComparison.Ordinal) && !l.StartsWith("frame=0 ", StringComparison.Ordinal), TimeSpan.FromSeconds(60), "a line from a running frame");
            X11Window.Focus(display.Display, window);
            X11Window.Focus(display.Display, 0);
            ChildProcess.WaitForLine(app, l => l.EndsWith(" info OnPauseChanged fetching:False", StringComparison.Ordinal), TimeSpan.FromSeconds(60));
            X11Window.Focus(display.Display, window);
            ChildProcess.WaitForLine(app, l => l.EndsWith(" info OnPauseChanged fetching:False", StringComparison.Ordinal), TimeSpan.FromSeconds(60));
            // Nobody waits for lines any more: keep the pipe drained so the app's last lines cannot block it.
            var rest = app.StandardOutput.ReadToEndAsync();
            X11Window.Close(display.Display, window);
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await app.WaitForExitAsync(patience.Token);
            Assert.True(app.ExitCode == 0, await rest + await app.StandardError.ReadToEndAsync());
        }
        finally
        {
            if (!app.HasExited) app.Kill(entireProcessTree: true);
        }
    }
}
