/*
 * Runs the app in a window for a set span of game time, then measures the logo in the saved
 * screenshot. Shoot turns the seconds into a frame count, starts the app and reduces the picture
 * to the bounding box and peak brightness of its bright pixels. The tests compare these
 * measurements between two moments and across window sizes.
 */
using System.Globalization;
using StbImageSharp;

namespace Emberkit.App.Tests.Screenshots;

/// <summary>The logo animation as a real window shows it.</summary>
[Collection(WindowCollection.Name)]
public sealed class LogoScreenshotTests(AppDisplay display)
{
    /// <summary>
    /// The edges are inclusive pixel positions, hence the + 1 in Width. A box filling columns 0 to
    /// 1279 has its centre at 639.5, not 640, which the tests' tolerance of 8 pixels absorbs.
    /// </summary>
    private sealed record Logo(int Left, int Top, int Right, int Bottom, int Brightest)
    {
        public double CentreX => (Left + Right) / 2.0;
        public double CentreY => (Top + Bottom) / 2.0;
        public int Width => Right - Left + 1;
    }

    /// <summary>Runs the app until <paramref name="seconds"/> of game time and measures the logo in its screenshot.</summary>
    private Logo Shoot(double seconds, int width, int height)
    {
        const double dt = 1.0 / 30.0;
        string dir = AppProcess.TempDataDir();
        string png = Path.Combine(dir, "logo.png");
        // Rounded rather than cut off, because the division can land just under a whole number:
        // 0.3 s gives 9 frames and 2.0 s gives 60.
        int frames = (int)Math.Round(seconds / dt);
        var r = AppProcess.RunInWindow(display, ["--fixed-dt", dt.ToString("R", CultureInfo.InvariantCulture),
            "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", png,
            "--width", width.ToString(CultureInfo.InvariantCulture), "--height", height.ToString(CultureInfo.InvariantCulture), "--data-dir", dir]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");

        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
        Assert.Equal((width, height), (image.Width, image.Height));
        // These starting values lose to the first bright pixel. If none is found, right stays -1,
        // which the check after the loops relies on.
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1, brightest = 0;
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                int i = (y * image.Width + x) * 3;
                // The strongest channel decides, so a saturated colour counts as bright even when
                // its other channels are dark.
                int v = Math.Max(image.Data[i], Math.Max(image.Data[i + 1], image.Data[i + 2]));
                if (v < 50) continue; // the dark clear colour
                left = Math.Min(left, x); right = Math.Max(right, x);
                top = Math.Min(top, y); bottom = Math.Max(bottom, y);
                brightest = Math.Max(brightest, v);
            }
        }
        Assert.True(right >= 0, "no logo in the screenshot");
        return new Logo(left, top, right, bottom, brightest);
    }

    [Fact]
    public void The_logo_grows_and_fades_centred_in_the_window()
    {
        var early = Shoot(0.3, 1280, 720);
        var late = Shoot(2.0, 1280, 720);
        foreach (var logo in new[] { early, late })
        {
            Assert.InRange(logo.CentreX, 640 - 8, 640 + 8);
            Assert.InRange(logo.CentreY, 360 - 8, 360 + 8);
        }
        // The early logo must be at least 3 % narrower, so a difference of a few pixels does not
        // pass as growth.
        Assert.True(early.Width < late.Width * 0.97, $"widths {early.Width} and {late.Width}");
        Assert.NotEqual(early.Brightest, late.Brightest);
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1600, 500)]
    public void Other_window_sizes_keep_the_logo_centred(int width, int height)
    {
        var logo = Shoot(2.0, width, height);
        Assert.InRange(logo.CentreX, width / 2.0 - 8, width / 2.0 + 8);
        Assert.InRange(logo.CentreY, height / 2.0 - 8, height / 2.0 + 8);
    }
}
