/*
 * Runs the sample's score routes on a local server and talks to them over HTTP and a web socket,
 * while the test keeps the ScoreBoard and ScoreFeed behind them to look at their state directly.
 * Most tests use the server that InitializeAsync starts on a board without a file; the restart
 * test opens its own pairs of board and server through StartOn. Posts go through the Post helpers,
 * which sign the body unless a test hands in a digest of its own. Servers are disposed before
 * their boards, so that no request reaches a closed board.
 */
using System.Net;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Match3Server;

namespace Emberkit.App.Tests.Match3;

/// <summary>The match-3 sample's score server on 127.0.0.1: signed posts, what it refuses, the board's order and the feed.</summary>
public sealed class Match3ServerTests : IAsyncLifetime
{
    private readonly ScoreBoard _board = new();
    private readonly ScoreFeed _feed = new();
    private readonly HttpClient _http = new();
    private LocalServer _server = null!;

    public async Task InitializeAsync() => _server = await LocalServer.StartAsync(app => ScoreRoutes.Map(app, _board, _feed));

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
        _board.Dispose();
    }

    // A post as the game's network manager makes it: the body's MD5 in the "md5" cookie.
    private Task<(HttpStatusCode Status, string Body)> Post(string path, string json, string? md5 = null) => Post(_server, path, json, md5);

    /// <summary>
    /// The digest is taken over the same bytes that are sent. Only a null md5 is replaced by the
    /// right one; an empty string goes out as an empty cookie value, which the refusal test needs.
    /// </summary>
    private async Task<(HttpStatusCode Status, string Body)> Post(LocalServer server, string path, string json, string? md5 = null)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        using var request = new HttpRequestMessage(HttpMethod.Post, server.Url(path)) { Content = new ByteArrayContent(bytes) };
        request.Headers.Add("Cookie", "md5=" + (md5 ?? Convert.ToHexStringLower(MD5.HashData(bytes))));
        using var answer = await _http.SendAsync(request);
        return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The player id is built from the name, so different names are different players. The name is
    /// inserted without JSON escaping and must not contain quotes or backslashes.
    /// </summary>
    private static string Round(string name, int score, int level = 1) =>
        $$"""{"player":"p-{{name}}","name":"{{name}}","level":{{level}},"score":{{score}},"moves":20}""";

    [Fact]
    public async Task Posted_scores_rank_best_first_and_reach_the_feed_and_the_leaderboard()
    {
        using var socket = new ClientWebSocket();
        // Turns the server's http address into a ws one, as ClientWebSocket requires.
        await socket.ConnectAsync(new Uri(_server.Url("/feed").Replace("http", "ws")), CancellationToken.None);
        // The client's handshake can complete before the server has added the socket to the feed,
        // and a score posted in that gap would not be sent to it. Waits up to 50 times 10 ms.
        for (int i = 0; i < 50 && _feed.ClientCount == 0; i++) await Task.Delay(10);

        Assert.Equal(HttpStatusCode.OK, (await Post("/scores", Round("Ann", 900))).Status);
        var (status, body) = await Post("/scores", Round("Bo", 1500, 2));
        Assert.Equal(HttpStatusCode.OK, status);
        var answer = JsonNode.Parse(body)!;
        Assert.Equal(1, (int)answer["rank"]!);
        Assert.Equal(["Bo", "Ann"], answer["top"]!.AsArray().Select(e => (string)e!["name"]!));
        Assert.Equal(3, (int)JsonNode.Parse((await Post("/scores", Round("Cy", 900))).Body)!["rank"]!);   // ties rank after earlier ones

        var top = JsonNode.Parse((await Post("/leaderboard", "{}")).Body)!["top"]!.AsArray();
        Assert.Equal([1500, 900, 900], top.Select(e => (int)e!["score"]!));

        // Ann's score was posted first, so it must be the first message, although Bo has since
        // passed her. The five-second limit makes a silent feed fail the test instead of hanging
        // it.
        var buffer = new byte[4096];
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        var first = await socket.ReceiveAsync(buffer, limit.Token);
        var entry = JsonNode.Parse(Encoding.UTF8.GetString(buffer, 0, first.Count))!;
        Assert.Equal(("Ann", 900), ((string)entry["name"]!, (int)entry["score"]!));
    }

    /// <summary>
    /// The first two rows hold a fit round with a wrong and an empty digest, so only the signature
    /// can cause the Forbidden. The others pass null and are signed correctly, so BadRequest comes
    /// from the body: no JSON, an empty player, level 0, a negative score and a score that is too
    /// high.
    /// </summary>
    [Theory]
    [InlineData("{\"player\":\"p\",\"name\":\"A\",\"level\":1,\"score\":5,\"moves\":1}", "0123456789abcdef0123456789abcdef", HttpStatusCode.Forbidden)]
    [InlineData("{\"player\":\"p\",\"name\":\"A\",\"level\":1,\"score\":5,\"moves\":1}", "", HttpStatusCode.Forbidden)]
    [InlineData("not json", null, HttpStatusCode.BadRequest)]
    [InlineData("{\"player\":\"\",\"name\":\"A\",\"level\":1,\"score\":5}", null, HttpStatusCode.BadRequest)]
    [InlineData("{\"player\":\"p\",\"name\":\"A\",\"level\":0,\"score\":5}", null, HttpStatusCode.BadRequest)]
    [InlineData("{\"player\":\"p\",\"name\":\"A\",\"level\":1,\"score\":-1}", null, HttpStatusCode.BadRequest)]
    [InlineData("{\"player\":\"p\",\"name\":\"A\",\"level\":1,\"score\":99999999}", null, HttpStatusCode.BadRequest)]
    public async Task Unsigned_or_unfit_rounds_are_refused_and_leave_the_board_alone(string json, string? md5, HttpStatusCode expected)
    {
        Assert.Equal(expected, (await Post("/scores", json, md5)).Status);
        Assert.Empty(_board.Top(5));
    }

    [Fact]
    public async Task A_body_past_the_limit_is_refused_and_names_are_cut_and_cleaned()
    {
        // One byte over the limit and correctly signed, so size is the reason for the refusal.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await Post("/scores", new string(' ', ScoreRoutes.MaxBodyBytes + 1))).Status);
        // The name is "Eve", a control character written as a JSON escape, and 60 x's. The
        // expected result is a full MaxNameLength long, so the control character must go before
        // the cut; cutting first would leave one x fewer.
        string json = "{\"player\":\"p-eve\",\"name\":\"Eve\\u0007" + new string('x', 60) + "\",\"level\":1,\"score\":10}";
        Assert.Equal(HttpStatusCode.OK, (await Post("/scores", json)).Status);
        Assert.Equal("Eve" + new string('x', ScoreRoutes.MaxNameLength - 3), _board.Top(1)[0].Name);
    }

    [Fact]
    public async Task Scores_kept_in_a_database_file_survive_a_restart_and_the_status_page_lists_them()
    {
        using var scratch = new ScratchFolder();
        string file = Path.Combine(scratch.Path, "scores.db");
        // The block ends the first server and closes its board before the second opens the same
        // file.
        await using (var first = await StartOn(file))
        {
            Assert.Equal(HttpStatusCode.OK, (await Post(first.Server, "/scores", Round("Ann", 900))).Status);
            Assert.Equal(HttpStatusCode.OK, (await Post(first.Server, "/scores", Round("<b>Bo</b>", 1500))).Status);
        }
        await using var second = await StartOn(file);
        // Ranks go on from what the first run kept.
        Assert.Equal(2, (int)JsonNode.Parse((await Post(second.Server, "/scores", Round("Cy", 1000))).Body)!["rank"]!);
        // Scores 0 to 11 bring the total to 2 + 1 + 12 = 15. The count on the page covers them
        // all, while the table stops at TopCount rows; P11, with 11 points, comes fourth.
        for (int i = 0; i < 12; i++) await Post(second.Server, "/scores", Round("P" + i, i));

        using var answer = await _http.GetAsync(second.Server.Url("/"));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("text/html", answer.Content.Headers.ContentType!.MediaType);
        string page = await answer.Content.ReadAsStringAsync();
        Assert.Contains("<p id=\"count\">15 scores</p>", page);
        // The name column matches only text without "<", so a row with an unescaped tag would drop
        // out and the row count would fail.
        var rows = System.Text.RegularExpressions.Regex.Matches(page, "<tr><td>(\\d+)</td><td>([^<]*)</td><td>(\\d+)</td>");
        Assert.Equal(StatusPage.TopCount, rows.Count);
        // Best first, and a player's name is shown as text, never as markup.
        Assert.Equal(["&lt;b&gt;Bo&lt;/b&gt;", "Cy", "Ann", "P11"], rows.Take(4).Select(r => r.Groups[2].Value));
        Assert.DoesNotContain("<b>", page);
    }

    [Fact]
    public async Task The_status_page_of_an_empty_board_says_so()
    {
        string page = await _http.GetStringAsync(_server.Url("/"));
        Assert.Contains("<p id=\"count\">0 scores</p>", page);
        Assert.Contains("No scores yet.", page);
    }

    [Fact]
    public void A_scores_file_that_is_not_a_database_is_refused_naming_the_file()
    {
        using var scratch = new ScratchFolder();
        // Well-formed JSON that even looks like a score list, to show that the file is neither
        // imported nor overwritten but refused.
        string file = scratch.Write("scores.json", "[{\"player\":\"p\",\"name\":\"A\",\"level\":1,\"score\":5,\"moves\":1}]");
        var e = Assert.Throws<ScoreStoreException>(() => new ScoreBoard(file));
        Assert.StartsWith(Path.GetFullPath(file) + ": ", e.Message);
        Assert.Contains("not a database", e.Message);
        // A folder in place of a file must end in the same exception type, not in an error from
        // the database library.
        Assert.Throws<ScoreStoreException>(() => new ScoreBoard(scratch.Path));
    }

    /// <summary>
    /// Ties a board to the server that uses it, so that one await using ends both in the right
    /// order.
    /// </summary>
    private sealed class Running(ScoreBoard board, LocalServer server) : IAsyncDisposable
    {
        public LocalServer Server => server;

        public async ValueTask DisposeAsync()
        {
            await server.DisposeAsync();
            board.Dispose();
        }
    }

    private static async Task<Running> StartOn(string file)
    {
        // The board is opened here and handed to Running, which closes it. The feed is not kept,
        // since the restart test only looks at ranks and the page.
        var board = new ScoreBoard(file);
        return new Running(board, await LocalServer.StartAsync(app => ScoreRoutes.Map(app, board, new ScoreFeed())));
    }
}
