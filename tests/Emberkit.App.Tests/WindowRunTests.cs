using System.Diagnostics;
using StbImageSharp;

namespace Emberkit.App.Tests;

/// <summary>The app in a real window on a throw-away X server (xvfb-run picks a free display).</summary>
public sealed class WindowRunTests
{
    [Fact]
    public async Task Thirty_frames_in_a_window_write_a_screenshot_of_the_window()
    {
        string dir = AppProcess.TempDataDir();
        string png = Path.Combine(dir, "shots", "out.png");
        var psi = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", AppProcess.AppDll,
                     "--frames", "30", "--screenshot", png, "--width", "800", "--height", "600", "--data-dir", dir })
            psi.ArgumentList.Add(a);
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        // A missing xvfb-run fails here, loudly: CI installs it.
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        await p.WaitForExitAsync(timeout.Token);
        string output = await stdout, errors = await stderr;
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {errors}");
        Assert.Contains("screenshot written to", output);
        Assert.DoesNotContain("running headless", errors);

        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
        Assert.Equal((800, 600), (image.Width, image.Height));
    }
}
