using System.Globalization;
using System.Text.Json.Nodes;
using StbImageSharp;

namespace Emberkit.App.Tests.Screenshots;

/// <summary>A build with IsShootLog on, outside development, whose script fails: the log viewer opens by itself.</summary>
[Collection(WindowCollection.Name)]
public sealed class LogViewerScreenshotTests(AppDisplay display)
{
    [Fact]
    public void An_error_opens_the_log_viewer_with_the_error_line_in_its_colour()
    {
        const int width = 800, height = 600;
        string dir = AppProcess.TempDataDir();
        string scripts = Directory.CreateDirectory(Path.Combine(dir, "game")).FullName;
        File.WriteAllText(Path.Combine(scripts, "main.lua"), "function Main() error('the watch fell') end");
        // The shipped record with the viewer switch on (log mode stays on, so the viewer is kept).
        var record = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "LuaGameSettingsCo.json")))!;
        record["IsShootLog"] = true;
        record["LogMode"] = true;
        string settings = Path.Combine(dir, "settings.json");
        File.WriteAllText(settings, record.ToJsonString());
        string png = Path.Combine(dir, "viewer.png");

        var info = HelperProcess.StartInfo([Program.StartScriptsMode,
            "--fixed-dt", (1.0 / 30).ToString("R", CultureInfo.InvariantCulture), "--frames", "105", "--screenshot", png,
            "--width", width.ToString(CultureInfo.InvariantCulture), "--height", height.ToString(CultureInfo.InvariantCulture),
            "--data-dir", dir, "--development", "false", "--settings", settings]).OnDisplay(display.Display);
        info.WorkingDirectory = scripts;
        var r = ChildProcess.RunRetryingNativeDeath(info, TimeSpan.FromSeconds(120));
        // The error stopped the start: the run ends with code 1 when the window closes.
        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("the watch fell", r.Stderr + r.Stdout);

        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
        Assert.Equal((width, height), (image.Width, image.Height));
        // The viewer's error colour is (1, 0.35, 0.35): its error lines and its "Error" switch show it. The
        // same run with IsShootLog off has none of it on screen (the viewer stays closed).
        int errorRed = 0;
        for (int i = 0; i < image.Data.Length; i += 3)
        {
            int red = image.Data[i], green = image.Data[i + 1], blue = image.Data[i + 2];
            if (red > 200 && green is > 60 and < 120 && blue is > 60 and < 120) errorRed++;
        }
        Assert.True(errorRed > 150, $"error-coloured pixels: {errorRed}");
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
