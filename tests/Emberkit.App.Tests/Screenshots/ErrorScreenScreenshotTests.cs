/*
 * Starts a game whose Lua script raises an error inside Main, in a child process with a real
 * window, and checks what the run leaves behind. The script goes into its own folder, which
 * becomes the child's working directory, and the child saves a screenshot at its frame limit. The
 * exit code and the error text are checked first, then the picture is read and its pixels are
 * sorted into four colour groups whose sizes show that the error screen was drawn.
 */
using System.Globalization;
using StbImageSharp;

namespace Emberkit.App.Tests.Screenshots;

/// <summary>A script that fails in Main, run in a real window in development mode.</summary>
[Collection(WindowCollection.Name)]
public sealed class ErrorScreenScreenshotTests(AppDisplay display)
{
    private const string FailingGame = """
        local function wake(dragon)
          error("the " .. dragon .. " woke up")
        end
        function Main()
          wake("dragon")
        end
        """;

    [Fact]
    public void An_error_in_Main_covers_the_window_with_message_traceback_and_copy_line()
    {
        const int width = 800, height = 600;
        string dir = AppProcess.TempDataDir();
        string scripts = Directory.CreateDirectory(Path.Combine(dir, "game")).FullName;
        File.WriteAllText(Path.Combine(scripts, "main.lua"), FailingGame);
        string png = Path.Combine(dir, "error.png");

        // The shipped record runs in debug mode: scripts come from the default package path ("./?.lua").
        var info = HelperProcess.StartInfo([Program.StartScriptsMode,
            "--fixed-dt", (1.0 / 30).ToString("R", CultureInfo.InvariantCulture), "--frames", "105", "--screenshot", png,
            "--width", width.ToString(CultureInfo.InvariantCulture), "--height", height.ToString(CultureInfo.InvariantCulture),
            "--data-dir", dir, "--development", "true"]).OnDisplay(display.Display);
        info.WorkingDirectory = scripts;
        var r = ChildProcess.RunRetryingNativeDeath(info, TimeSpan.FromSeconds(120));
        // A game that did not start ends the run with code 1 and says why once more at the end.
        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("error: the game did not start: main.lua:2: the dragon woke up", r.Stderr);
        // The log line carries the message and the traceback.
        Assert.True(r.Stderr.Contains("main.lua:2: the dragon woke up", StringComparison.Ordinal)
            && r.Stderr.Contains("main.lua:5: in function 'Main'", StringComparison.Ordinal), "stdout:\n" + r.Stdout + "\nstderr:\n" + r.Stderr);

        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
        Assert.Equal((width, height), (image.Width, image.Height));
        int panel = 0, title = 0, hint = 0, text = 0;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 3;
                int red = image.Data[i], green = image.Data[i + 1], blue = image.Data[i + 2];
                // The first matching branch wins, so a pixel counts once at most. Colour alone
                // does not decide: (240, 110, 90) is a title pixel at y = 40 but counts nowhere at
                // y = 300, and the hint must lie below row 520.
                if (Math.Abs(red - 56) <= 8 && green <= 24 && blue <= 26) panel++;
                else if (red > 200 && green is > 80 and < 160 && blue < 140 && y < 100) title++;
                else if (red > 200 && green > 170 && blue < 120 && y > height - 80) hint++;
                else if (red > 180 && green > 170 && blue > 170) text++;
            }
        }
        Assert.True(panel > width * height * 0.8, $"the panel covers {panel} of {width * height} pixels");
        Assert.True(title > 100, $"title pixels: {title}");
        Assert.True(hint > 100, $"copy-line pixels: {hint}");
        Assert.True(text > 300, $"message and traceback pixels: {text}");
    }
}
