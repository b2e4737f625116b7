using System.Globalization;
using System.Text.Json.Nodes;
using Emberkit.Tool;
using Emberkit.Tool.Serve;
using StbImageSharp;

namespace Emberkit.App.Tests.Screenshots;

/// <summary>The loading screen in a real window while a download is reported to it.</summary>
[Collection(WindowCollection.Name)]
public sealed class LoadingScreenScreenshotTests(AppDisplay display)
{
    private sealed class Picture(ImageResult image)
    {
        public int Width => image.Width;
        public int Height => image.Height;

        public bool Near(int x, int y, (int R, int G, int B) colour, int tolerance)
        {
            int i = (y * image.Width + x) * 3;
            return Math.Abs(image.Data[i] - colour.R) <= tolerance && Math.Abs(image.Data[i + 1] - colour.G) <= tolerance
                && Math.Abs(image.Data[i + 2] - colour.B) <= tolerance;
        }

        public bool Light(int x, int y)
        {
            int i = (y * image.Width + x) * 3;
            return image.Data[i] > 200 && image.Data[i + 1] > 190 && image.Data[i + 2] > 150;
        }

        /// <summary>The row with the most pixels of <paramref name="colour"/>, and the first and last such pixel in it.</summary>
        public (int Row, int Left, int Right) LongestRun((int, int, int) colour, int tolerance)
        {
            (int row, int left, int right, int count) best = (-1, 0, -1, 0);
            for (int y = 0; y < Height; y++)
            {
                int left = -1, right = -1, count = 0;
                for (int x = 0; x < Width; x++)
                {
                    if (!Near(x, y, colour, tolerance)) continue;
                    if (left < 0) left = x;
                    right = x;
                    count++;
                }
                if (count > best.count) best = (y, left, right, count);
            }
            return (best.row, best.left, best.right);
        }

        public int LightPixels(int top, int bottom)
        {
            int n = 0;
            for (int y = Math.Max(0, top); y < Math.Min(Height, bottom); y++)
                for (int x = 0; x < Width; x++)
                    if (Light(x, y)) n++;
            return n;
        }
    }

    [Fact]
    public void During_a_download_the_window_shows_the_status_line_and_both_bars_at_their_values()
    {
        const int width = 1280, height = 720;
        string dir = AppProcess.TempDataDir();
        string png = Path.Combine(dir, "loading.png");
        // 150 frames: the logo's 3 s, the managers one per frame, then a second and a half of reports.
        var info = HelperProcess.StartInfo([Program.LoadingScreenMode,
            "--fixed-dt", (1.0 / 30).ToString("R", CultureInfo.InvariantCulture), "--frames", "150", "--screenshot", png,
            "--width", width.ToString(CultureInfo.InvariantCulture), "--height", height.ToString(CultureInfo.InvariantCulture),
            "--data-dir", dir, "--error-screen", "false"]).OnDisplay(display.Display);
        var r = ChildProcess.RunRetryingNativeDeath(info, TimeSpan.FromSeconds(120));
        // The fixture's debug-mode record finds no main.lua in this working folder, so the game does not
        // start and the loading screen stays up for the picture (the error screen is off so as not to cover it); the run
        // says so and ends with code 1.
        Assert.True(r.ExitCode == 1 && r.Stderr.Contains("the game did not start", StringComparison.Ordinal), $"exit {r.ExitCode}: {r.Stderr}");

        var bars = Measure(png, width, height);
        Assert.InRange(bars.Main, Program.LoadingMainBar - 0.04, Program.LoadingMainBar + 0.04);
        Assert.InRange(bars.Download, Program.LoadingMiniBar - 0.05, Program.LoadingMiniBar + 0.03);
    }

    [Fact]
    public async Task A_throttled_update_from_the_development_server_shows_its_progress()
    {
        const int width = 1280, height = 720;
        using var work = new ScratchFolder();
        string source = work["game"], device = work["device"], tree = work["server"];
        FileTree.Copy(Repository.PathOf("samples", "fixture"), source);
        // The first pack is the built-in copy's version; the second adds ten files that arrive in one
        // batch at once and ten large ones that take ten seconds each at the server's pace.
        Assert.Equal(0, ToolCommands.Run(["pack", source, device, "--server", tree], TextWriter.Null, TextWriter.Null));
        for (int i = 0; i < 10; i++)
        {
            File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.Combine(source, "files", "aa")).FullName, $"small{i}.txt"), $"small {i}");
            var bytes = new byte[300_000];
            new Random(i).NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(Directory.CreateDirectory(Path.Combine(source, "files", "big")).FullName, $"part{i}.bin"), bytes);
        }
        Assert.Equal(0, ToolCommands.Run(["pack", source, device, "--server", tree], TextWriter.Null, TextWriter.Null));

        await using var server = await DevServer.StartAsync(new ServeOptions { Root = tree, Port = 0, BytesPerSecond = 30 * 1024 }, TextWriter.Null);
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "LuaGameSettingsCo.json")))!;
        settings["UpdateWebUrl"] = server.BaseUrl + "/";
        settings["BackUpWebUrl"] = server.BaseUrl + "/";
        settings["ModeUrl"] = server.BaseUrl;
        settings["UpdateMode"] = true;
        settings["DebugMode"] = false;
        string settingsFile = Path.Combine(work.Path, "settings.json");
        File.WriteAllText(settingsFile, settings.ToJsonString());

        // Real time, not fixed steps: the transfer runs at the server's pace. The run ends once the small files
        // are in and the large ones are on their way (about 10 s each), however long a busy machine takes to get
        // there; 60 s only bounds a run that never does.
        string png = Path.Combine(work.Path, "update.png");
        var info = HelperProcess.StartInfo([Program.UpdateShotMode, "--seconds", "60", "--screenshot", png,
            "--settings", settingsFile, "--width", width.ToString(CultureInfo.InvariantCulture), "--height", height.ToString(CultureInfo.InvariantCulture),
            "--data-dir", work["data"]]).OnDisplay(display.Display);
        var r = ChildProcess.RunRetryingNativeDeath(info, TimeSpan.FromSeconds(120));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");

        var bars = Measure(png, width, height);
        Assert.InRange(bars.Main, 0.5, 0.65);
        Assert.InRange(bars.Download, 0.05, 0.95);
    }

    /// <summary>
    /// Finds the bars in a screenshot of the loading screen and checks that the status line and the hint
    /// line carry text; returns the filled share of the main bar and of the download bar.
    /// </summary>
    private static (double Main, double Download) Measure(string png, int width, int height)
    {
        var picture = new Picture(ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue));
        Assert.Equal((width, height), (picture.Width, picture.Height));

        // Main bar: the orange fill, then the dark track to the bar's end, on one row.
        var fill = picture.LongestRun((0xFF, 0x8A, 0x2A), 40);
        Assert.True(fill.Row > height / 2, $"main bar fill found at row {fill.Row}");
        int trackEnd = fill.Right;
        while (trackEnd + 1 < width && picture.Near(trackEnd + 1, fill.Row, (0x2A, 0x22, 0x33), 30)) trackEnd++;
        double barWidth = trackEnd - fill.Left + 1;
        Assert.InRange(barWidth, width * 0.55, width * 0.7);

        // Download bar: the yellow strip under the main bar, as wide as its share of the bar's inner width.
        var download = picture.LongestRun((0xFF, 0xC6, 0x5A), 30);
        Assert.InRange(download.Row, fill.Row + 5, fill.Row + 40);
        double share = (download.Right - download.Left + 1) / (barWidth * 1176 / 1200);

        // The status line above the bar and the hint line below the download bar carry text.
        Assert.True(picture.LightPixels(fill.Row - 60, fill.Row - 15) > 300, "no status text above the main bar");
        Assert.True(picture.LightPixels(download.Row + 8, download.Row + 45) > 100, $"no hint text under the download bar (row {download.Row}: {picture.LightPixels(download.Row + 8, download.Row + 45)}, main bar row {fill.Row})");
        return ((fill.Right - fill.Left + 1) / barWidth, share);
    }
}
