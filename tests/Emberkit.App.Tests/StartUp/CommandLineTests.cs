/*
 * Checks how the app reads its command line, partly by running it as a process and partly by
 * calling AppOptions.Parse directly. The process runs show what a user sees: exit code 2 with a
 * usage text for bad arguments, exit code 1 for a store that cannot be opened, and the form of the
 * trace lines.
 */
using System.Text.RegularExpressions;

namespace Emberkit.App.Tests.StartUp;

public class CommandLineTests
{
    /// <summary>
    /// Each case is the sole argument, so --frames really has nothing after it to take as its
    /// value. The width of 3000000000 is over the largest int, 2147483647, and must give the range
    /// message rather than an overflow failure.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--frames", "option --frames needs a value")]
    [InlineData("--frames=-3", "is not a whole number")]
    [InlineData("--fixed-dt=0", "is not a positive number")]
    [InlineData("--seconds=abc", "is not a non-negative number")]
    [InlineData("--headless=yes", "takes no value")]
    [InlineData("--system-memory=lots", "system-memory")]
    [InlineData("--lua-memory=0", "is not a whole number of at least 1")]
    [InlineData("--width=3000000000", "is not a whole number from 64 to 2147483647")]
    public void Bad_arguments_give_a_one_line_error_the_usage_and_exit_code_2(string arg, string expected)
    {
        var r = AppProcess.Run([arg]);
        Assert.Equal(2, r.ExitCode);
        var first = r.Stderr.Split('\n')[0];
        Assert.StartsWith("error: ", first);
        Assert.Contains(expected, first);
        Assert.Contains("usage: Emberkit.App", r.Stderr);
    }

    [Fact]
    public void Options_parse_into_their_values()
    {
        // Mixes the two accepted spellings, a value as the next argument and a value after an
        // equals sign, with bare switches in between.
        var o = AppOptions.Parse(["--headless", "--frames", "12", "--seconds=2.5", "--fixed-dt", "0.02", "--data-dir", "/d",
                                  "--package=/p", "--trace", "--platform", "Android", "--system-language", "40", "--lua-memory", "64"]);
        Assert.Null(o.Error);
        Assert.True(o.Headless && o.Trace);
        Assert.Equal(12, o.Frames);
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal(0.02, o.FixedDt);
        Assert.Equal("/d", o.DataDir);
        Assert.Equal("/p", o.PackageDir);
        Assert.Equal(Engine.Platform.PlatformCode.Android, o.Platform.Platform);
        Assert.Equal(64, o.LuaMemoryLimitMB);
        Assert.Null(AppOptions.Parse(["--headless"]).LuaMemoryLimitMB);
    }

    [Fact]
    public void A_headless_deterministic_run_stops_at_its_limit_and_traces_in_the_documented_form()
    {
        var r = AppProcess.Run(["--headless", "--fixed-dt", "0.25", "--seconds", "1", "--trace", "--data-dir", AppProcess.TempDataDir()]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        // Needed before the next check, since Assert.All passes on an empty list.
        Assert.NotEmpty(r.Lines);
        Assert.All(r.Lines, l => Assert.Matches(new Regex(@"^frame=\d+ time=\d+\.\d{3} (info|warning|error) "), l));
    }

    [Fact]
    public void A_settings_store_that_cannot_be_opened_stops_start_up_naming_the_file()
    {
        var dir = AppProcess.TempDataDir();
        // A directory already holding the store's name makes opening it as a file fail.
        Directory.CreateDirectory(Path.Combine(dir, "settings.db")); // a folder where the store file should be
        var r = AppProcess.Run(["--headless", "--frames", "1", "--data-dir", dir]);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("settings.db", r.Stderr);
    }
}
