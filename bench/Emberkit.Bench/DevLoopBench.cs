using System.Diagnostics;
using System.Globalization;
using Emberkit.Bench.Support;
using Emberkit.Tool;

namespace Emberkit.Bench;

/// <summary>
/// The game developer's loop, timed from outside as a person would see it: from "emberkit new" to the
/// new game's panel on the first frame of "emberkit run" (warm: the app is built and the files are in the
/// page cache), and, in one "emberkit run --watch" session, from saving a changed text to the running game
/// showing it. The moment of showing is the panel's Awake printing its title, in the frame that draws it.
/// In a window when DISPLAY is set, headless otherwise.
/// </summary>
public sealed class DevLoopBench : IBench
{
    public string Name => "dev-loop";
    public string Description => "emberkit new to the game's first frame, and a saved script to the running game showing it [RUNS=5 EDITS=20]";

    private const string ShowLine = """

        local awake = Hello.Awake
        function Hello.Awake(obj)
          awake(obj)
          print("shown: " .. obj:Find("Title"):FirstComponent("Label").Text)
        end
        """;

    public int Run(string[] args)
    {
        int runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
        int edits = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 20;
        bool window = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 };
        string[] mode = window ? [] : ["--headless"];
        var work = Directory.CreateTempSubdirectory("emberkit-dev-loop-").FullName;
        try
        {
            var firstFrame = new List<double>();
            for (int r = 0; r <= runs; r++)
            {
                string dir = Path.Combine(work, "game" + r);
                var clock = Stopwatch.StartNew();
                if (ToolCommands.Run(["new", dir], TextWriter.Null, Console.Error) != 0) return 1;
                File.AppendAllText(Path.Combine(dir, "lua", "main.lua"), ShowLine);
                using var run = Start(dir, mode);
                run.WaitFor(l => l.StartsWith("shown: ", StringComparison.Ordinal), "the first panel", TimeSpan.FromMinutes(3));
                if (r > 0) firstFrame.Add(clock.Elapsed.TotalMilliseconds); // run 0 warms up (and builds what is missing)
            }

            var reload = new List<double>();
            string game = Path.Combine(work, "watched");
            ToolCommands.Run(["new", game], TextWriter.Null, Console.Error);
            File.AppendAllText(Path.Combine(game, "lua", "main.lua"), ShowLine);
            using (var run = Start(game, ["--watch", .. mode]))
            {
                run.WaitFor(l => l.StartsWith("shown: ", StringComparison.Ordinal), "the first panel", TimeSpan.FromMinutes(3));
                for (int e = 0; e <= edits; e++)
                {
                    string text = "edit " + e;
                    var clock = Stopwatch.StartNew();
                    File.WriteAllText(Path.Combine(game, "lua", "texts.lua"), $"return {{ title = \"{text}\" }}\n");
                    run.WaitFor(l => l == "shown: " + text, text, TimeSpan.FromSeconds(30));
                    if (e > 0) reload.Add(clock.Elapsed.TotalMilliseconds);
                }
            }

            Console.WriteLine($"{(window ? "in a window" : "headless")}, {Environment.ProcessorCount} processors");
            Console.WriteLine("| measure | median | best | worst |");
            Console.WriteLine("| --- | ---: | ---: | ---: |");
            Row($"emberkit new to the first frame with the panel (emberkit run, {runs} runs)", firstFrame);
            Row($"saved text to the running game showing it (--watch, {edits} saves)", reload);
            return 0;
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    private static RunningProcess Start(string dir, string[] more) =>
        new(ChildProcess.DotnetExec(Path.Combine(AppContext.BaseDirectory, "emberkit.dll"), ["run", dir, .. more]));

    private static void Row(string name, List<double> ms) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {name} | {Stats.Median(ms):0} ms | {ms.Min():0} ms | {ms.Max():0} ms |"));
}
