/*
 * Runs the app headless on small Lua games and checks which lines reach standard output, standard
 * error and the log file, which exit code follows, and where the data folder is made. RunGame
 * writes the script into a fresh folder and starts the app there. A test that inspects the data
 * passes its own --data-dir or sets the environment variable that decides the folder.
 */
namespace Emberkit.App.Tests.StartUp;

/// <summary>What a run prints where, how it ends when the game does not start, and where its data goes.</summary>
public sealed class ConsoleAndExitTests
{
    /// <summary>
    /// The temporary folder made here holds just the script and is not passed on as the data
    /// folder, so the caller chooses that through args or env. The env entries are set for the
    /// child process alone.
    /// </summary>
    private static ChildProcess.Result RunGame(string mainLua, IEnumerable<string> args, IDictionary<string, string>? env = null)
    {
        string dir = AppProcess.TempDataDir();
        string game = Directory.CreateDirectory(Path.Combine(dir, "game")).FullName;
        File.WriteAllText(Path.Combine(game, "main.lua"), mainLua);
        // The fixture record runs in debug mode: main.lua comes from the working folder.
        var info = ChildProcess.DotnetExec(AppProcess.AppDll, ["--headless", "--fixed-dt", "0.05", .. args]);
        info.WorkingDirectory = game;
        if (env is not null) foreach (var (k, v) in env) info.Environment[k] = v;
        return ChildProcess.Run(info, TimeSpan.FromSeconds(120));
    }

    [Fact]
    public void The_console_carries_the_games_lines_warnings_and_errors_and_the_log_file_the_rest()
    {
        string data = AppProcess.TempDataDir();
        var r = RunGame("""
            function Main()
              print("hello from the game")
              Util.Log("a line of the game")
              Util.LogWarning("the game warns")
            end
            """, ["--seconds", "5", "--data-dir", data]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        // An exact comparison: a shell line leaking into standard output would fail it, as would a
        // wrong order.
        Assert.Equal(["hello from the game", "a line of the game"], r.Lines);
        string log = Path.Combine(data, RunLog.FileName);
        var errors = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The first error line tells the user where the log is. It has no warning or error prefix,
        // so the pattern check below starts from the second line.
        Assert.Equal($"log: {log} (--trace prints it here)", errors[0]);
        Assert.Contains("warning: the game warns", errors);
        // (The fixture's debug-mode record has no manifest to load: its error line is expected here.)
        Assert.All(errors[1..], e => Assert.Matches("^(warning|error): ", e));
        // The file has every line, the shell's and the game's, in the trace form.
        string text = File.ReadAllText(log);
        Assert.Contains(" info [Facade] AddManager Lua_LuaManager", text);
        Assert.Contains(" info hello from the game", text);
        Assert.Contains(" warning the game warns", text);
    }

    [Theory]
    [InlineData("false", 1)]
    [InlineData("true", 0)]
    public void A_run_outside_development_on_the_shipped_demonstration_build_data_warns_once_naming_build_data(string development, int warnings)
    {
        var r = RunGame("function Main() end", ["--frames", "3", "--development", development, "--data-dir", AppProcess.TempDataDir()]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var lines = r.Stderr.Split('\n', StringSplitOptions.TrimEntries).Where(l => l.Contains("shipped demonstration data", StringComparison.Ordinal)).ToList();
        Assert.Equal(warnings, lines.Count);
        // With development on, the list is empty and this passes trivially; the count above is
        // what proves the silence.
        Assert.All(lines, l => Assert.Contains("--build-data", l));
    }

    [Fact]
    public void A_headless_game_that_does_not_start_ends_at_once_with_code_one_and_its_file_and_line()
    {
        var r = RunGame("local x = 1\nfunction Main()\n  x = x .. nil\nend\n", ["--seconds", "600", "--data-dir", AppProcess.TempDataDir()]);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("error: the game did not start: main.lua:3: attempt to concatenate a nil value", r.Stderr);
        Assert.Contains("main.lua:3: in function 'Main'", r.Stderr);
    }

    [Fact]
    public void A_missing_Main_is_a_failed_start_too()
    {
        // The script itself loads and runs without an error; what fails the start is that no Main
        // exists afterwards.
        var r = RunGame("print('no Main here')\n", ["--seconds", "600", "--data-dir", AppProcess.TempDataDir()]);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("error: the game did not start: main.lua defines no function Main", r.Stderr);
    }

    [Fact]
    public void Without_data_dir_the_persistent_folder_is_an_emberkit_folder_of_the_users_data_folder()
    {
        string home = AppProcess.TempDataDir();
        // No --data-dir is given, so XDG_DATA_HOME decides the folder. Pointing it at an empty
        // temporary folder keeps the test out of the real user's data.
        var r = RunGame("function Main() end", ["--frames", "2"], new Dictionary<string, string> { ["XDG_DATA_HOME"] = home });
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.True(File.Exists(Path.Combine(home, "emberkit", "settings.db")), string.Join(", ", Directory.EnumerateFileSystemEntries(home, "*", SearchOption.AllDirectories)));
        Assert.True(File.Exists(Path.Combine(home, "emberkit", RunLog.FileName)));
        // Nothing may be left beside the emberkit folder at the top level.
        Assert.Equal(["emberkit"], Directory.EnumerateFileSystemEntries(home).Select(Path.GetFileName));
    }

    [Fact]
    public void A_device_scenario_without_a_platform_runs_as_Android()
    {
        string dir = AppProcess.TempDataDir();
        File.WriteAllText(Path.Combine(dir, "s.json"), "{ \"delay\": 0 }");
        // No --platform is passed; the SDK level call in the trace is the sign that the run took
        // Android.
        var r = AppProcess.Run(["--headless", "--seconds", "5", "--fixed-dt", "0.1", "--data-dir", dir, "--device-scenario", Path.Combine(dir, "s.json"), "--trace"]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Contains("[Device] call activity.getSDKInt()", r.Stdout);
    }
}
