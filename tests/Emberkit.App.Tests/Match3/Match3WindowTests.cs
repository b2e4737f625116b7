using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
namespace Emberkit.App.Tests.Match3;

/// <summary>
/// The match-3 sample in a real window: played with real pointer input (xdotool) through the guest
/// button, the first level, one swap by two clicks and one by a drag; and its screens photographed.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class Match3WindowTests(AppDisplay display) : IAsyncLifetime
{
    // The window is half the 1920x1080 layout size, so canvas pixels halve; y counts from the top here.
    private const int Width = 960, Height = 540;
    private const double Scale = 0.5;
    private static readonly Regex Hint = new(@"match3: hint (\d),(\d)-(\d),(\d)$");

    private Match3Game _game = null!;

    public async Task InitializeAsync() => _game = await Match3Game.StartAsync();

    public async Task DisposeAsync() => await _game.DisposeAsync();

    // Canvas layout point (x from the left, y up from the bottom) to window pixels.
    private static (int X, int Y) Screen(double x, double y) => ((int)Math.Round(x * Scale), (int)Math.Round((1080 - y) * Scale));

    // The centre of a board cell: the board is 912 px square, 220 px right of the canvas centre, 8 cells of 112 px.
    private static (int X, int Y) Cell(int row, int col) => Screen(960 + 220 + (col - 4.5) * 112, 540 + (4.5 - row) * 112);

    private static string ReadUntil(Process app, Func<string, bool> wanted, string what)
    {
        var limit = Stopwatch.StartNew();
        for (string? line; (line = app.StandardOutput.ReadLine()) is not null;)
        {
            if (wanted(line)) return line;
            if (limit.Elapsed > TimeSpan.FromSeconds(60)) break;
        }
        throw new TimeoutException("the app never printed " + what);
    }

    // xdotool paces the input like a hand: the app reads the pointer once per frame, so a press must
    // outlast a frame and must come after the move has been seen.
    private void Click(ulong window, (int X, int Y) at) => Pointer(window, at, at);

    private void Pointer(ulong window, (int X, int Y) from, (int X, int Y) to)
    {
        string w = window.ToString(CultureInfo.InvariantCulture);
        string N(int v) => v.ToString(CultureInfo.InvariantCulture);
        Xdotool.Run(display.Display, "mousemove", "--window", w, N(from.X), N(from.Y), "sleep", "0.1", "mousedown", "1", "sleep", "0.1",
            "mousemove", "--window", w, N((from.X + to.X) / 2), N((from.Y + to.Y) / 2), "sleep", "0.1",
            "mousemove", "--window", w, N(to.X), N(to.Y), "sleep", "0.1", "mouseup", "1");
    }

    [Fact]
    public void Pointer_clicks_log_in_start_a_level_and_swap_by_two_clicks_and_by_a_drag()
    {
        var info = ChildProcess.DotnetExec(AppProcess.AppDll,
            ["--trace", "--width", Width.ToString(CultureInfo.InvariantCulture), "--height", Height.ToString(CultureInfo.InvariantCulture), "--seconds", "120",
             "--package", _game.Package.Folder, "--settings", _game.Package.Settings, "--data-dir", _game.Package.NewDevice()]).OnDisplay(display.Display);
        info.Environment["MATCH3_SERVER"] = _game.Server.BaseUrl;
        using var app = ChildProcess.Start(info);
        try
        {
            ulong window = Xdotool.FindWindow(display.Display, "GemCascade");
            ReadUntil(app, l => l.EndsWith("match3: panel LoginPanel open", StringComparison.Ordinal), "the login panel");
            Click(window, Screen(960, 480));
            ReadUntil(app, l => l.EndsWith("match3: server online", StringComparison.Ordinal), "the lobby's server check");
            Click(window, Screen(540, 670));
            for (int move = 0; move < 2; move++)
            {
                var hint = Hint.Match(ReadUntil(app, l => Hint.IsMatch(l), "a hint"));
                int[] v = [.. Enumerable.Range(1, 4).Select(i => int.Parse(hint.Groups[i].Value, CultureInfo.InvariantCulture))];
                if (move == 0)
                {
                    Click(window, Cell(v[0], v[1]));
                    Click(window, Cell(v[2], v[3]));
                }
                else
                {
                    Pointer(window, Cell(v[0], v[1]), Cell(v[2], v[3]));
                }
                string swap = ReadUntil(app, l => l.Contains("match3: swap ", StringComparison.Ordinal), "a swap");
                Assert.Contains($"swap {v[0]},{v[1]}-{v[2]},{v[3]} +", swap);
                Assert.EndsWith($"moves left {19 - move}", swap);
            }
        }
        finally
        {
            if (!app.HasExited) app.Kill(entireProcessTree: true);
        }
    }

    [Theory]
    [InlineData("en")]
    [InlineData("zh")]
    public void Screenshots_of_settings_lobby_board_and_result_are_distinct_pictures_in_each_language(string lang)
    {
        string shots = Directory.CreateDirectory(Path.Combine(_game.Package.NewDevice(), "..", "shots-" + Guid.NewGuid().ToString("N"))).FullName;
        var info = ChildProcess.DotnetExec(AppProcess.AppDll,
            ["--trace", "--fixed-dt", "0.02", "--width", Width.ToString(CultureInfo.InvariantCulture), "--height", Height.ToString(CultureInfo.InvariantCulture),
             "--package", _game.Package.Folder, "--settings", _game.Package.Settings, "--data-dir", _game.Package.NewDevice()]).OnDisplay(display.Display);
        foreach (var (k, v) in new Dictionary<string, string>
                 {
                     ["MATCH3_SERVER"] = _game.Server.BaseUrl, ["MATCH3_AUTOPLAY"] = "1", ["MATCH3_AUTOPLAY_LANG"] = lang,
                     ["MATCH3_AUTOPLAY_QUIT"] = "1", ["MATCH3_SHOTS"] = shots,
                 })
            info.Environment[k] = v;
        var r = ChildProcess.RunRetryingNativeDeath(info, TimeSpan.FromSeconds(120));
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Contains(r.Lines, l => l.EndsWith("match3: language " + lang, StringComparison.Ordinal));

        string[] names = ["settings", "lobby", "board", "result"];
        var pictures = names.Select(name =>
        {
            var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(shots, name + ".png")), StbImageSharp.ColorComponents.RedGreenBlue);
            Assert.Equal((Width, Height), (image.Width, image.Height));
            return image.Data;
        }).ToArray();
        // Every pair differs in a good part of its pixels: four screens, not one picture four times.
        for (int a = 0; a < pictures.Length; a++)
            for (int b = a + 1; b < pictures.Length; b++)
            {
                int differing = 0;
                for (int i = 0; i < pictures[a].Length; i += 3)
                    if (Math.Abs(pictures[a][i] - pictures[b][i]) + Math.Abs(pictures[a][i + 1] - pictures[b][i + 1]) + Math.Abs(pictures[a][i + 2] - pictures[b][i + 2]) > 48) differing++;
                Assert.True(differing > Width * Height / 10, $"{names[a]} and {names[b]} differ in only {differing} pixels");
            }
    }
}
