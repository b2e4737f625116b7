using System.Diagnostics;
using System.Globalization;
using Emberkit.Tool;

namespace Emberkit.App.Tests.Build;

/// <summary>
/// The developer's loop as a game developer runs it: emberkit new, emberkit run (the tool and the app
/// are real processes, the tool finds the app beside it), live reload with --watch, emberkit publish.
/// </summary>
public sealed class DevelopmentRunTests : IDisposable
{
    private readonly ScratchFolder _scratch = new();

    public void Dispose() => _scratch.Dispose();

    internal static string ToolDll => Path.Combine(AppContext.BaseDirectory, "emberkit.dll");

    internal static (int Code, string Out, string Err) Tool(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = ToolCommands.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>A new game whose panel prints what its title shows each time it is made.</summary>
    private string NewGame(string name = "first-game") => NewGame(_scratch, name);

    internal static string NewGame(ScratchFolder scratch, string name)
    {
        string dir = scratch[name];
        var made = Tool("new", dir);
        Assert.True(made.Code == 0, made.Err);
        File.AppendAllText(Path.Combine(dir, "lua", "main.lua"), """

            local awake = Hello.Awake
            function Hello.Awake(obj)
              awake(obj)
              print("shown: " .. obj:Find("Title"):FirstComponent("Label").Text)
            end
            """);
        return dir;
    }

    private static RunningProcess Run(string dir, params string[] more) =>
        new(ChildProcess.DotnetExec(ToolDll, ["run", dir, .. more]));

    [Fact]
    public void New_writes_a_game_that_packs_and_runs_as_it_is_without_the_logo()
    {
        string dir = NewGame();
        foreach (var file in new[] { "LuaGameSettingsCo.json", "lua/main.lua", "lua/texts.lua", "bundles/ui/hello.pakra/hello.template.json", "bundles/ui/hello.pakra/ember.png", ".gitignore", "README.md" })
            Assert.True(File.Exists(Path.Combine(dir, file)), file);
        Assert.Contains("\"AppName\": \"FirstGame\"", File.ReadAllText(Path.Combine(dir, "LuaGameSettingsCo.json")));
        Assert.Equal(1, Tool("new", dir).Code); // not into a folder that holds something

        var r = ChildProcess.Run(ChildProcess.DotnetExec(ToolDll, ["run", dir, "--headless", "--fixed-dt", "0.05", "--frames", "100000", "--trace"]), TimeSpan.FromSeconds(120));
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Contains(r.Lines, l => l.EndsWith(" info shown: Hello from FirstGame", StringComparison.Ordinal));
        // No logo: the facade starts on the second frame, not after three seconds.
        var facade = r.Lines.First(l => l.Contains(" info Lua_FrameworkStartup Awake:", StringComparison.Ordinal));
        double time = double.Parse(facade.Split(' ')[1]["time=".Length..], CultureInfo.InvariantCulture);
        Assert.InRange(time, 0, 0.1);
        Assert.Contains("emberkit run: packed ", r.Stderr);
        Assert.True(Directory.Exists(Path.Combine(dir, ".emberkit", "device", "firstgame")), "the run's persistent folder is in the work folder");
    }

    [Fact]
    public void The_quiet_run_shows_the_games_lines_only()
    {
        string dir = NewGame();
        File.AppendAllText(Path.Combine(dir, "lua", "main.lua"), "\nlocal main = Main\nfunction Main() main(); Application.Quit() end\n");
        var r = ChildProcess.Run(ChildProcess.DotnetExec(ToolDll, ["run", dir, "--headless", "--fixed-dt", "0.05"]), TimeSpan.FromSeconds(120));
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Equal(["Hello from FirstGame", "shown: Hello from FirstGame", "bye"], r.Lines);
        // A new game runs clean: no error (warnings about the machine or the shipped build data may come).
        Assert.DoesNotContain(r.Stderr.Split('\n'), l => l.StartsWith("error:", StringComparison.Ordinal));
    }

    [Fact]
    public void With_watch_a_saved_text_shows_in_the_running_game_and_a_syntax_error_waits_for_the_fix()
    {
        string dir = NewGame();
        using var run = Run(dir, "--watch", "--headless");
        run.WaitFor(l => l == "shown: Hello from FirstGame", "the first panel");
        int pid = run.Id;

        string texts = Path.Combine(dir, "lua", "texts.lua");
        File.WriteAllText(texts, "return {\n  title = \"Hello, hot reload\",\n}\n");
        var saved = Stopwatch.StartNew();
        run.WaitFor(l => l == "shown: Hello, hot reload", "the changed text");
        Assert.False(run.HasExited);
        Assert.Equal(pid, run.Id);
        Console.WriteLine($"save to screen: {saved.ElapsedMilliseconds} ms");

        // A syntax error is the packer's: the game keeps the last good scripts; the fix goes through.
        File.WriteAllText(texts, "return {\n  title = \"broken\"\n  more = 1,\n}\n");
        File.WriteAllText(texts, "return {\n  title = \"fixed again\",\n}\n");
        run.WaitFor(l => l == "shown: fixed again", "the fixed text");
        Assert.DoesNotContain(run.Lines, l => l == "shown: broken");
    }

    [Fact]
    public void With_watch_a_save_caught_while_the_file_was_still_empty_keeps_the_module_for_the_next_save()
    {
        string dir = NewGame();
        using var run = Run(dir, "--watch", "--headless", "--trace");
        run.WaitFor(l => l.EndsWith(" info shown: Hello from FirstGame", StringComparison.Ordinal), "the first panel");

        // An editor truncates the file before it writes it; a pack may take it in between.
        string texts = Path.Combine(dir, "lua", "texts.lua");
        File.WriteAllText(texts, "");
        run.WaitFor(l => l.Contains(" info reload: pack ", StringComparison.Ordinal), "the reload of the empty module");
        File.WriteAllText(texts, "return {\n  title = \"saved after the empty moment\",\n}\n");
        run.WaitFor(l => l.EndsWith(" info shown: saved after the empty moment", StringComparison.Ordinal), "the text saved next");
        Assert.Contains(run.Lines, l => l.Contains("module 'texts' returned no table (true); it keeps the one it had", StringComparison.Ordinal));
    }

    [Fact]
    public void With_watch_a_game_that_failed_to_start_starts_once_it_is_fixed()
    {
        string dir = NewGame();
        string main = Path.Combine(dir, "lua", "main.lua");
        string good = File.ReadAllText(main);
        File.WriteAllText(main, good.Replace("function Main()", "function Main()\n  local broken = nil .. 1", StringComparison.Ordinal));
        using var run = Run(dir, "--watch", "--headless");
        // Nothing is shown; the error went to the log and the error screen.
        File.WriteAllText(main, good);
        run.WaitFor(l => l == "shown: Hello from FirstGame", "the panel after the fix", TimeSpan.FromSeconds(90));
    }

    [Fact]
    public void Run_refuses_a_folder_without_a_game_and_names_what_is_missing()
    {
        Directory.CreateDirectory(_scratch["empty"]);
        var r = Tool("run", _scratch["empty"]);
        Assert.Equal(1, r.Code);
        Assert.Contains("has no LuaGameSettingsCo.json", r.Err);
        Assert.Equal(2, Tool("run").Code);
        Assert.Contains("DIR is missing: it comes first", Tool("run", "--headless").Err);
    }
}
