namespace Emberkit.App.Tests.Match3;

/// <summary>
/// The sample's screen tour, headless, with its harness (<see cref="Match3Tour"/>): every panel in both
/// languages with every text visible, the live feed and the refreshed leaderboard, the language switch
/// redrawing every text, the chosen language marked, the board's clipping, pop-ups and idle hint, and
/// Escape going back.
/// </summary>
public sealed class Match3TourTests : IAsyncLifetime
{
    private Match3Game _game = null!;

    public async Task InitializeAsync() => _game = await Match3Game.StartAsync();

    public async Task DisposeAsync() => await _game.DisposeAsync();

    [Fact]
    public void The_tour_finds_every_text_visible_and_every_advertised_element_working_in_both_languages()
    {
        var info = HelperProcess.StartInfo(
            [Match3Tour.Mode, .. _game.HeadlessOptions()]);
        info.Environment["MATCH3_SERVER"] = _game.Server.BaseUrl;
        info.Environment["MATCH3_TOUR"] = "1";
        var r = ChildProcess.Run(info, TimeSpan.FromSeconds(120));
        Assert.True(r.ExitCode == 0, r.Stderr);
        var tour = r.Lines.Where(l => l.StartsWith("tour: ", StringComparison.Ordinal)).Select(l => l[6..]).ToList();
        var trace = Match3Game.Trace(r.Lines);
        string all = string.Join("\n", tour) + "\n--\n" + string.Join("\n", trace);
        Assert.Contains("tour done", trace);

        // Every text of every panel shows, in both languages.
        Assert.DoesNotContain(tour, l => l.StartsWith("hidden ", StringComparison.Ordinal) || l.Contains("not open", StringComparison.Ordinal));
        foreach (var panel in new[] { "LoginPanel", "LobbyPanel", "SettingsPanel", "QuitPanel", "BoardPanel", "ResultPanel" })
            foreach (var lang in new[] { "en", "zh" })
                Assert.True(tour.Any(l => l.StartsWith($"checked {panel}/{lang}: ", StringComparison.Ordinal)), $"{panel}/{lang} not checked\n{all}");

        // The live feed has its own place, and a score on it reads the leaderboard again.
        Assert.Contains("rival posted: 200", tour);
        Assert.Contains("feed shown: Rival scored 4321 on level 2", trace);
        Assert.Contains("leaderboard refreshed: 1 entries", trace);
        Assert.Contains("lobby en: live \"Rival scored 4321 on level 2\", leaders \"1.  Rival   4321\", \"\", greets \"Hello, Guest " , string.Join("\n", tour));
        Assert.Contains(tour, l => l.StartsWith("lobby zh: live \"Rival 在第 2 关得了 4321 分\", leaders \"1.  Rival   4321\"", StringComparison.Ordinal));

        // Switching the language redraws every open panel as a fresh open would, and marks the choice.
        Assert.Contains(tour, l => l.StartsWith("texts after the switch match a fresh open: ", StringComparison.Ordinal));
        Assert.DoesNotContain(tour, l => l.StartsWith("stale text", StringComparison.Ordinal));
        Assert.Contains("language marked on en: en", tour);
        Assert.Contains("language marked on zh: zh", tour);

        // The board: no text over the gems, gems entering from above are clipped, pop-ups show, the hint pulses.
        Assert.Contains("no text over the gems on en", tour);
        Assert.Contains("no text over the gems on zh", tour);
        var clipping = tour.Single(l => l.StartsWith("gems outside the board seen ", StringComparison.Ordinal));
        Assert.Matches(@"^gems outside the board seen [1-9]\d* times, drawn there 0 times$", clipping);
        Assert.Matches(@"^pop-up frames shown [1-9]\d*$", tour.Single(l => l.StartsWith("pop-up frames", StringComparison.Ordinal)));
        Assert.Contains(trace, l => l.StartsWith("popup +", StringComparison.Ordinal));
        Assert.Contains(trace, l => l.StartsWith("hint pulse ", StringComparison.Ordinal));
        Assert.Contains(tour, l => l.StartsWith("hint pulsed: ", StringComparison.Ordinal));

        // Escape: the lobby asks to quit (twice, once per language), Escape closes the question, the board goes back to the lobby.
        Assert.Equal(5, trace.Count(l => l == "back"));
        Assert.Equal(2, trace.Count(l => l == "panel QuitPanel open"));
        Assert.DoesNotContain(r.Lines, l => l.Contains(" error ", StringComparison.Ordinal));
    }
}
