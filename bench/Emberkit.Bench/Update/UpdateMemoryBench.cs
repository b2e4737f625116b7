using System.Diagnostics;
using System.Globalization;
using Emberkit.Bench.Support;
using Emberkit.Testing.App;

namespace Emberkit.Bench.Update;

/// <summary>
/// Peak resident memory (VmHWM) of the real app, started as a process: during an update of large files
/// and one of many small files from nginx, each at two sizes (a streaming update's peak does not grow
/// with the update), on a start with nothing to update, and during a long headless frame loop with the
/// match-3 sample's rules playing a move every frame.
/// </summary>
public sealed class UpdateMemoryBench : IBench
{
    private const string FramesLine = "match3 frames ";

    public string Name => "update-memory";
    public string Description => "peak resident memory of the app: 1 GB update, 10,000 small files, a frame loop with a game (args: [part=all|big|small|frames|sample] [FRAMES=60000, or for the sample SECONDS=30])";

    public int Run(string[] args)
    {
        string part = args.Length > 0 ? args[0] : "all";
        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 60_000;
        if (part is "all" or "big")
            foreach (int files in new[] { 25, 100 }) Update($"{files} files of 10 MiB", files, 10 << 20).GetAwaiter().GetResult();
        if (part is "all" or "small")
            foreach (int files in new[] { 2_500, 10_000 }) Update($"{files:N0} files of 4 KiB", files, 4096).GetAwaiter().GetResult();
        if (part is "all" or "frames") FrameLoop(frames).GetAwaiter().GetResult();
        // For the sample alone, the second argument is the seconds it runs after its level (default 30).
        if (part is "all" or "sample") SampleGame(TimeSpan.FromSeconds(part == "sample" && args.Length > 1 ? frames : 30)).GetAwaiter().GetResult();
        return 0;
    }

    /// <summary>A first start that unpacks the fixture and downloads <paramref name="files"/> new files, then a start with nothing new.</summary>
    private static async Task Update(string what, int files, int size)
    {
        var clock = Stopwatch.StartNew();
        await using var update = await HotUpdateScenario.CreateAsync(_ => { },
            source => HotUpdateScenario.WriteBlobs(source, Enumerable.Range(0, files), 2, size));
        using var nginx = Nginx.Start(update.Server);
        update.UseResourceServer(nginx.BaseUrl);
        Console.WriteLine($"{what} ({(long)files * size / 1e6:0} MB): trees made in {clock.Elapsed.TotalSeconds:0.0} s");

        long beforeDownload, atMain;
        double seconds;
        (int Files, int Threads) handlesBefore, handlesAfter;
        using (var app = update.StartApp())
        using (var memory = new PeakMemory(app.Id))
        {
            app.WaitFor(l => l.StartsWith(HotUpdateScenario.DownloadLine, StringComparison.Ordinal), "the start of the download");
            beforeDownload = memory.LookNow();
            handlesBefore = memory.Handles();
            clock.Restart();
            app.WaitFor(l => l.Contains(HotUpdateScenario.MainLine, StringComparison.Ordinal), HotUpdateScenario.MainLine, TimeSpan.FromMinutes(10));
            seconds = clock.Elapsed.TotalSeconds;
            atMain = memory.LookNow();
            handlesAfter = memory.Handles();
        }
        if (update.DeviceDifference() is { } difference) throw new InvalidOperationException("the update did not reach the server's state: " + difference);

        long idle;
        using (var app = update.StartApp())
        using (var memory = new PeakMemory(app.Id))
        {
            app.WaitFor(l => l.Contains(HotUpdateScenario.MainLine, StringComparison.Ordinal), HotUpdateScenario.MainLine);
            idle = memory.LookNow();
        }
        Console.WriteLine($"  peak before the download {PeakMemory.Mb(beforeDownload)}, peak at Main after the download {PeakMemory.Mb(atMain)} " +
            $"(download {seconds:0.0} s, {(long)files * size / seconds / 1e6:0} MB/s); a start with nothing new: {PeakMemory.Mb(idle)}");
        Console.WriteLine($"  open files and threads: {handlesBefore.Files} and {handlesBefore.Threads} before the download, {handlesAfter.Files} and {handlesAfter.Threads} at Main");
    }

    /// <summary>
    /// The fixture with the match-3 rules added: Main hooks a per-frame handler that plays the first
    /// possible swap each frame and deals a new round when one is over. Unpaced fixed steps.
    /// </summary>
    private static async Task FrameLoop(int frames)
    {
        string board = Path.Combine(Match3Package.Source, "lua", "game");
        await using var update = await HotUpdateScenario.CreateAsync(_ => { }, source =>
        {
            Directory.CreateDirectory(Path.Combine(source, "lua", "game"));
            foreach (var file in Directory.GetFiles(board, "*.lua")) File.Copy(file, Path.Combine(source, "lua", "game", Path.GetFileName(file)));
            File.AppendAllText(Path.Combine(source, "lua", "main.lua"), MatchLoop.Replace("FRAMES", frames.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
        });
        using var nginx = Nginx.Start(update.Server);
        update.UseResourceServer(nginx.BaseUrl);
        update.RunToMain();

        var samples = new List<(string Line, long ResidentKb, long PeakKb)>();
        var clock = Stopwatch.StartNew();
        long peak;
        using (var app = update.StartApp())
        using (var memory = new PeakMemory(app.Id))
        {
            // Frames race ahead while the start-up waits for the servers, so the game counts its own.
            string line;
            do
            {
                line = app.WaitFor(l => l.StartsWith(FramesLine, StringComparison.Ordinal), "the game's frame count", TimeSpan.FromMinutes(10));
                samples.Add((line, memory.ResidentKb, memory.LookNow()));
            }
            while (!line.Contains(" end", StringComparison.Ordinal));
            peak = memory.LookNow();
        }
        Console.WriteLine($"frame loop, match-3 rules on every frame: {frames:N0} game frames in {clock.Elapsed.TotalSeconds:0.0} s");
        foreach (var (line, resident, hwm) in samples.Where((_, i) => i == 0 || i == samples.Count - 1 || i % 4 == 3))
            Console.WriteLine($"  {line}: resident {PeakMemory.Mb(resident)}, peak so far {PeakMemory.Mb(hwm)}");
        Console.WriteLine($"  peak of the whole run {PeakMemory.Mb(peak)}");
    }

    /// <summary>
    /// The match-3 sample itself, packed as the built-in data with its own settings, its score server
    /// on Kestrel: the game's autoplay logs in, plays a level to its move limit and posts the score; the
    /// app then stays on the result panel, frames unpaced, for <paramref name="after"/> more. (A frame
    /// budget would not do: unpaced frames race ahead while the game waits for its server.)
    /// </summary>
    private static async Task SampleGame(TimeSpan after)
    {
        await using var game = await Match3Game.StartAsync();
        var info = ChildProcess.DotnetExec(AppProcess.AppDll,
            ["--headless", "--fixed-dt", "0.02", "--package", game.Package.Folder, "--data-dir", game.Package.NewDevice(), "--settings", game.Package.Settings]);
        info.Environment["MATCH3_SERVER"] = game.Server.BaseUrl;
        info.Environment["MATCH3_AUTOPLAY"] = "1";
        var clock = Stopwatch.StartNew();
        long afterLevel, peak, resident;
        using (var app = new RunningProcess(info))
        using (var memory = new PeakMemory(app.Id))
        {
            app.WaitFor(l => l.Contains("autoplay done", StringComparison.Ordinal), "the end of the autoplay", TimeSpan.FromMinutes(5));
            afterLevel = memory.LookNow();
            double level = clock.Elapsed.TotalSeconds;
            try { app.WaitFor(_ => false, "nothing", after); }
            catch (TimeoutException) when (!app.HasExited) { }
            Console.WriteLine($"match-3 sample: level played by the autoplay after {level:0.0} s, then {after.TotalSeconds:0} s more on the result panel");
            peak = memory.LookNow();
            resident = memory.ResidentKb;
        }
        Console.WriteLine($"  peak after the level {PeakMemory.Mb(afterLevel)}; peak of the whole run {PeakMemory.Mb(peak)}, resident at the last look {PeakMemory.Mb(resident)}");
    }

    private const string MatchLoop = """

        local Round = require("game/round")
        local Levels = require("game/levels")
        local frames, rounds, score, round = 0, 0, 0, nil
        UpdateEvent:Add(function()
            frames = frames + 1
            if round == nil or round:isOver() then
                if round ~= nil then rounds = rounds + 1; score = score + round.score end
                round = Round.new(Levels[rounds % #Levels + 1], { seed = rounds + 1 })
            end
            local r1, c1, r2, c2 = round.board:findMove()
            if r1 then round:swap(r1, c1, r2, c2) else round = nil end
            if frames % 5000 == 0 or frames == FRAMES then
                print("match3 frames " .. frames .. " rounds " .. rounds .. " score " .. score .. (frames == FRAMES and " end" or ""))
            end
        end)
        """;
}
