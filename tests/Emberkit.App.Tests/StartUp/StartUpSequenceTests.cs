/*
 * Runs the app headless with fixed time steps and reads its start-up order from the trace. Parse
 * turns the trace lines into frame, time and text, and the main test compares their positions,
 * times and frame numbers. The other tests start from settings records or packages that are
 * incomplete, and check either the error or the values that fill the gaps.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Emberkit.Shell.Framework;

namespace Emberkit.App.Tests.StartUp;

/// <summary>The start-up sequence as the app prints it with --trace.</summary>
public sealed class StartUpSequenceTests
{
    /// <summary>
    /// The groups are frame, time, level and text. "frame=5 time=0.167 info hello" gives 5, 0.167,
    /// info and hello; Parse drops the level.
    /// </summary>
    private static readonly Regex Trace = new(@"^frame=(\d+) time=(\d+\.\d{3}) (\w+) (.*)$");

    private sealed record Line(long Frame, double Time, string Text);

    /// <summary>
    /// Lines that are not in the trace form are skipped without an error, so the order of the list
    /// is that of the trace lines alone.
    /// </summary>
    private static List<Line> Parse(ChildProcess.Result r) =>
        r.Lines.Select(l => Trace.Match(l)).Where(m => m.Success)
            .Select(m => new Line(long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), m.Groups[4].Value))
            .ToList();

    [Fact]
    public void The_level_then_the_delayed_start_at_three_seconds_then_one_manager_step_per_frame()
    {
        // Must equal the --fixed-dt text in the next line, because the time window below is worked
        // out from it.
        const double dt = 0.0333333;
        var r = AppProcess.Run(["--headless", "--fixed-dt", "0.0333333", "--seconds", "4", "--trace", "--trace-messages", "--data-dir", AppProcess.TempDataDir()]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var lines = Parse(r);
        int Index(string prefix) => lines.FindIndex(l => l.Text.StartsWith(prefix, StringComparison.Ordinal));

        int level = Index("---DevicePerformanceLevel---:");
        int awake = Index("Lua_FrameworkStartup Awake:");
        int startUp = Index("message StartUp null");
        int awakeEnd = Index("Lua_FrameworkStartup Awake End:");
        // FindIndex gives -1 for a missing line. Testing level alone against 0 is enough, since
        // the rising chain then forces the others above it.
        Assert.True(level >= 0 && level < awake && awake < startUp && startUp < awakeEnd, r.Stdout);
        // The start may come up to one step after 3 s: 90 steps add up to 2.999997, just short,
        // and one more gives 3.03333. The extra 0.001 allows for the three decimals of the trace.
        Assert.InRange(lines[awake].Time, 3.0, 3.0 + dt + 0.001);

        var steps = lines.Where(l => l.Text.StartsWith("[Facade] AddManager ", StringComparison.Ordinal)).ToList();
        Assert.Equal(StartUpCommand.DefaultManagerOrder.Select(s => s.Type.Name), steps.Select(s => s.Text["[Facade] AddManager ".Length..]));
        // Manager i must appear exactly i frames after the awake line: with that line in frame 91,
        // the managers come in 92, 93 and so on, with no gap and no two in one frame.
        Assert.Equal(Enumerable.Range(1, steps.Count).Select(i => lines[awake].Frame + i), steps.Select(s => s.Frame));
        Assert.True(lines.IndexOf(steps[0]) > awakeEnd);
    }

    /// <summary>
    /// The cases are a value out of range, a required member left out, and a misspelt member, which
    /// must be reported by its name instead of being ignored.
    /// </summary>
    [Theory]
    [InlineData("{\"AppName\": \"Demo\", \"Mode\": 9}", "Mode is 9, outside 0..8")]
    [InlineData("{\"Mode\": 0}", "AppName is empty")]
    [InlineData("{\"AppName\": \"Demo\", \"Mdoe\": 1}", "Mdoe")]
    public void A_settings_record_that_cannot_start_stops_with_a_clear_error(string json, string expected)
    {
        var dir = AppProcess.TempDataDir();
        var file = Path.Combine(dir, "settings.json");
        File.WriteAllText(file, json);
        var r = AppProcess.Run(["--headless", "--frames", "1", "--data-dir", dir, "--settings", file]);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains(expected, r.Stderr);
    }

    [Fact]
    public void A_package_without_a_settings_record_stops_with_a_clear_error()
    {
        var dir = AppProcess.TempDataDir();
        var package = Directory.CreateDirectory(Path.Combine(dir, "package")).FullName;
        // The package folder is empty and no --settings is given, so there is no record to fall
        // back on.
        var r = AppProcess.Run(["--headless", "--frames", "1", "--data-dir", dir, "--package", package]);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("\"LuaGameSettingsCo\" is missing", r.Stderr);
    }

    [Fact]
    public void A_settings_file_replaces_the_built_in_record_and_its_missing_members_take_new_record_values()
    {
        var dir = AppProcess.TempDataDir();
        var file = Path.Combine(dir, "settings.json");
        // LogMode is left out: a new record has it off, so the log is switched off once the root wakes.
        File.WriteAllText(file, "{\"AppName\": \"Demo\", \"ResVersion\": \"R1\", \"UpdateMode\": false}");
        // Four seconds takes the run past the delayed start at three, so the missing awake line
        // below means the log is off and not that the run ended too early.
        var r = AppProcess.Run(["--headless", "--fixed-dt", "0.1", "--seconds", "4", "--trace", "--data-dir", dir, "--settings", file]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Contains(r.Lines, l => l.Contains("---DevicePerformanceLevel---:", StringComparison.Ordinal));
        Assert.DoesNotContain(r.Lines, l => l.Contains("Lua_FrameworkStartup Awake:", StringComparison.Ordinal));
    }
}
