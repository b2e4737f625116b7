/*
 * Checks the --device-scenario option through whole runs of the app, and the restart through the
 * start information it builds. An unusable scenario file must stop start-up with a single line,
 * while a usable one makes the simulated phone answer calls that show up in the trace.
 */
namespace Emberkit.App.Tests.StartUp;

/// <summary>The device simulator option and the desktop restart.</summary>
public sealed class DeviceSimulatorOptionTests
{
    [Theory]
    [InlineData("missing.json", "cannot be read")]
    [InlineData("bad.json", "is not usable")]
    public void A_scenario_that_cannot_be_used_stops_start_up_with_one_line(string file, string expected)
    {
        var dir = AppProcess.TempDataDir();
        // Written in both cases, while missing.json is never created. The text is valid JSON, so
        // it is refused for its content and not for its syntax.
        File.WriteAllText(Path.Combine(dir, "bad.json"), "{ \"methods\": [] }");
        var r = AppProcess.Run(["--headless", "--frames", "1", "--data-dir", dir, "--device-scenario", Path.Combine(dir, file)]);
        Assert.Equal(1, r.ExitCode);
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: cannot start: the device scenario", line);
        Assert.Contains(expected, line);
    }

    [Fact]
    public void A_simulated_phone_answers_the_start_up_s_API_level_question_in_the_log()
    {
        var dir = AppProcess.TempDataDir();
        File.WriteAllText(Path.Combine(dir, "s.json"), "{ \"delay\": 0 }");
        var r = AppProcess.Run(["--headless", "--seconds", "5", "--fixed-dt", "0.1", "--data-dir", dir, "--platform", "Android",
            "--device-scenario", Path.Combine(dir, "s.json"), "--trace"]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Contains("[Device] call activity.getSDKInt()", r.Stdout);
        // The scenario file sets nothing but the delay, so the level 30 in the reply does not come
        // from it.
        Assert.Contains("[Device] reply ReceiveNotifyFromSDK: {\"callbackType\":\"AndroidSDKInt\",\"code\":1,\"data\":\"30\"}", r.Stdout);
    }

    /// <summary>
    /// Under the dotnet host the DLL path must come first, or the host would not know what to run.
    /// The app's own executable takes the arguments unchanged.
    /// </summary>
    [Theory]
    [InlineData("/usr/bin/dotnet", new[] { "/app/Emberkit.App.dll", "--headless", "--frames", "3" })]
    [InlineData("/opt/emberkit/Emberkit.App", new[] { "--headless", "--frames", "3" })]
    public void A_restart_starts_the_same_program_with_the_same_arguments(string program, string[] expected)
    {
        // This builds the start information without starting a process, so the paths need not
        // exist.
        var info = ProcessRestart.StartInfo(program, "/app/Emberkit.App.dll", ["--headless", "--frames", "3"]);
        Assert.Equal(program, info.FileName);
        Assert.Equal(expected, info.ArgumentList);
        Assert.Contains("--device-scenario", AppOptions.Usage());
    }
}
