/*
 * Starts the app as a separate process against a score server held by the test, then judges the
 * run from two sides: the trace lines the process printed and the entries left on the server's
 * board. Two tests let the game play itself through environment variables, with or without a
 * simulated phone; the third starts the helper process in which Match3Bot plays by pointer. xUnit
 * makes a new instance of the class for each test, so InitializeAsync gives each its own game, and
 * the checks for rank 1 and a single entry rest on that.
 */
namespace Emberkit.App.Tests.Match3;

/// <summary>
/// The match-3 sample played start to end by the real app: packed from samples/match3, unpacked on the
/// first start, logged in as a guest, a level played to its move limit by the game's autoplay, and the
/// score posted to the sample's score server (started here) and the leaderboard read back.
/// </summary>
public sealed class Match3RunTests : IAsyncLifetime
{
    private Match3Game _game = null!;

    public async Task InitializeAsync() => _game = await Match3Game.StartAsync();

    public async Task DisposeAsync() => await _game.DisposeAsync();

    [Fact]
    public void Autoplay_logs_in_plays_a_level_to_its_move_limit_and_posts_the_score()
    {
        // The game gets its settings through the environment: where to post the score, to play by
        // itself, and to quit afterwards, without which the process would not end by itself.
        var r = AppProcess.Run(_game.HeadlessOptions(),
            new Dictionary<string, string> { ["MATCH3_SERVER"] = _game.Server.BaseUrl, ["MATCH3_AUTOPLAY"] = "1", ["MATCH3_AUTOPLAY_QUIT"] = "1" });
        Assert.True(r.ExitCode == 0, r.Stderr);
        var lines = Match3Game.Trace(r.Lines);
        string trace = string.Join("\n", lines);

        Assert.True(lines.Contains("server online"), trace);
        // A refused swap is traced with the same "swap " prefix, so it is left out; what remains
        // must equal the level's 20 moves.
        Assert.Equal(20, lines.Count(l => l.StartsWith("swap ", StringComparison.Ordinal) && !l.Contains("refused", StringComparison.Ordinal)));
        Assert.Contains(lines, l => l.EndsWith("moves left 0", StringComparison.Ordinal));
        // Single also fails when the round is reported over twice.
        var over = lines.Single(l => l.StartsWith("round over: level 1 score ", StringComparison.Ordinal));
        int score = int.Parse(over["round over: level 1 score ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(score > 0, trace);
        Assert.Contains("score posted, rank 1", lines);
        Assert.Contains("leaderboard read back: 1 entries", lines);
        // The result panel has to open before the server's answer arrives, so a slow server does
        // not hold it back.
        Assert.True(lines.IndexOf("panel ResultPanel open") < lines.IndexOf("score posted, rank 1"), trace);
        // Top(5) would return further entries too, so Single shows that the round was posted once,
        // with the score the trace named.
        Assert.Equal(score, Assert.Single(_game.Server.Board.Top(5)).Score);
        Assert.DoesNotContain(r.Lines, l => l.Contains(" error ", StringComparison.Ordinal));
    }

    // The simulator's own login answer names "Test Account"; the sample scenario names "Tess Tester"; an
    // account without a name is greeted by its uid.
    [Theory]
    [InlineData(null, "Test Account")]
    [InlineData("sample", "Tess Tester")]
    [InlineData("{ \"delay\": 0.05, \"methods\": { \"login\": { \"replies\": [ { \"record\": { \"callbackType\": \"Login\", \"code\": 1, \"data\": \"{\\\"uid\\\":\\\"tester-9\\\"}\" } } ] } } }", "tester-9")]
    public void With_a_simulated_phone_the_login_is_answered_by_the_channel_and_the_lobby_greets_its_account(string? scenarioText, string name)
    {
        // Three cases: "sample" uses the repository's scenario file as it is, null writes a
        // scenario with nothing but a delay, so the simulator's own login answer applies, and
        // other text is written out as the scenario itself. In the last data row the reply's
        // "data" is JSON inside a JSON string and holds only a uid, hence the expected greeting
        // "tester-9".
        string scenario = scenarioText == "sample"
            ? Repository.PathOf("samples", "device-simulator", "scenario.json")
            : Path.Combine(AppProcess.TempDataDir(), "phone.json");
        if (scenarioText != "sample") File.WriteAllText(scenario, scenarioText ?? "{ \"delay\": 0.05 }");
        var r = AppProcess.Run(
            [.. _game.HeadlessOptions(), "--platform", "Android", "--device-scenario", scenario],
            new Dictionary<string, string> { ["MATCH3_SERVER"] = _game.Server.BaseUrl, ["MATCH3_AUTOPLAY"] = "1", ["MATCH3_AUTOPLAY_QUIT"] = "1" });
        Assert.True(r.ExitCode == 0, r.Stderr);
        string log = string.Join("\n", r.Lines);
        Assert.True(r.Lines.Any(l => l.Contains("[Device] call bridge.login(0)", StringComparison.Ordinal)), log);
        Assert.True(r.Lines.Any(l => l.EndsWith("match3: logged in as " + name, StringComparison.Ordinal)), log);
        Assert.True(r.Lines.Any(l => l.EndsWith("match3: lobby greets: Hello, " + name, StringComparison.Ordinal)), log);
        Assert.DoesNotContain(r.Lines, l => l.Contains("match3: logged in as Guest", StringComparison.Ordinal));
        // The name must also travel with the posted score, not just show up in the lobby.
        Assert.Equal(name, Assert.Single(_game.Server.Board.Top(5)).Name);
    }

    [Fact]
    public void A_bot_plays_through_the_input_layer_from_the_simulated_login_to_the_result_panel()
    {
        string scenario = Path.Combine(AppProcess.TempDataDir(), "phone.json");
        File.WriteAllText(scenario, "{ \"delay\": 0.05 }");
        var info = HelperProcess.StartInfo(
            [Match3Bot.Mode, .. _game.HeadlessOptions(), "--platform", "Android", "--device-scenario", scenario]);
        // The autoplay variables are not set here, so that the login and the swaps come from the
        // bot's presses and drags.
        info.Environment["MATCH3_SERVER"] = _game.Server.BaseUrl;
        // Longer than the bot's own 60 seconds of patience, so a stuck bot can still print the
        // stage at which it gave up before the process is stopped.
        var r = ChildProcess.Run(info, TimeSpan.FromSeconds(120));
        Assert.True(r.ExitCode == 0, r.Stderr);
        // Keeps the game's and the bot's lines in one list, in the order printed. Game lines are
        // cut after "match3: ", which is 8 characters long, while bot lines keep their "bot: "
        // prefix, so the two cannot be confused.
        var lines = r.Lines.Where(l => l.Contains("match3: ", StringComparison.Ordinal) || l.StartsWith("bot: ", StringComparison.Ordinal))
            .Select(l => l.StartsWith("bot: ", StringComparison.Ordinal) ? l : l[(l.IndexOf("match3: ", StringComparison.Ordinal) + 8)..]).ToList();
        string trace = string.Join("\n", lines);

        // The bot quits the host both when it finishes and when it gives up, so this line tells
        // the two endings apart.
        Assert.True(lines.Contains("bot: finished"), trace);
        Assert.Contains("logged in as Test Account", lines);
        Assert.Contains("level 1 started: 20 moves", lines);
        // Every drag the bot made became a played swap: no refusals, no drags lost on the way.
        int drags = lines.Count(l => l.StartsWith("bot: dragged ", StringComparison.Ordinal));
        Assert.Equal(20, drags);
        Assert.Equal(20, lines.Count(l => l.StartsWith("swap ", StringComparison.Ordinal) && !l.Contains("refused", StringComparison.Ordinal)));
        Assert.DoesNotContain(lines, l => l.Contains("refused", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("moves left 0", StringComparison.Ordinal));
        var over = lines.Single(l => l.StartsWith("round over: level 1 score ", StringComparison.Ordinal));
        int score = int.Parse(over["round over: level 1 score ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(lines.IndexOf("panel ResultPanel open") < lines.IndexOf("score posted, rank 1"), trace);
        Assert.Contains("leaderboard read back: 1 entries", lines);
        var entry = Assert.Single(_game.Server.Board.Top(5));
        Assert.Equal((score, "Test Account"), (entry.Score, entry.Name));
        Assert.DoesNotContain(r.Lines, l => l.Contains(" error ", StringComparison.Ordinal));
    }
}
