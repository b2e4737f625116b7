/*
 * Exercises the score routes over real HTTP and a WebSocket against a server on the local machine.
 * xUnit builds a new instance for each test case and awaits InitializeAsync first, so every case
 * starts with an empty board, its own feed and its own server. The tests send through Post, which
 * signs the body, then check the answer, the feed socket or the board object itself.
 */
using System.Net;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Match3Server;

namespace Emberkit.App.Tests;

/// <summary>The match-3 sample's score server on 127.0.0.1: signed posts, what it refuses, the board's order and the feed.</summary>
public sealed class Match3ServerTests : IAsyncLifetime
{
    /// <summary>
    /// The routes are mapped onto this same instance, so a test can read what was stored without
    /// sending another request.
    /// </summary>
    private readonly ScoreBoard _board = new();
    private readonly ScoreFeed _feed = new();
    private readonly HttpClient _http = new();
    private LocalServer _server = null!;

    public async Task InitializeAsync() => _server = await LocalServer.StartAsync(app => ScoreRoutes.Map(app, _board, _feed));

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
    }

    // A post as the game's network manager makes it: the body's MD5 in the "md5" cookie.
    private async Task<(HttpStatusCode Status, string Body)> Post(string path, string json, string? md5 = null)
    {
        // The hash and the request content share this one array, so the signature covers exactly
        // the bytes that are sent.
        var bytes = Encoding.UTF8.GetBytes(json);
        using var request = new HttpRequestMessage(HttpMethod.Post, _server.Url(path)) { Content = new ByteArrayContent(bytes) };
        // Only null asks for the right hash. An empty string is not null and goes out as a bare
        // "md5=", which is how a test sends an empty signature.
        request.Headers.Add("Cookie", "md5=" + (md5 ?? Convert.ToHexStringLower(MD5.HashData(bytes))));
        using var answer = await _http.SendAsync(request);
        return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The name goes into the JSON unescaped, so it must not contain quotes or backslashes.
    /// </summary>
    private static string Round(string name, int score, int level = 1) =>
        $$"""{"player":"p-{{name}}","name":"{{name}}","level":{{level}},"score":{{score}},"moves":20}""";

    [Fact]
    public async Task Posted_scores_rank_best_first_and_reach_the_feed_and_the_leaderboard()
    {
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri(_server.Url("/feed").Replace("http", "ws")), CancellationToken.None);
        // The connect call can return before the server has counted the client, and a score posted
        // in that gap could miss the feed. This waits up to about half a second (50 x 10 ms).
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

        var buffer = new byte[4096];
        // Without this limit a feed message that never came would hang the test; after five
        // seconds the receive throws instead.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        var first = await socket.ReceiveAsync(buffer, limit.Token);
        var entry = JsonNode.Parse(Encoding.UTF8.GetString(buffer, 0, first.Count))!;
        Assert.Equal(("Ann", 900), ((string)entry["name"]!, (int)entry["score"]!));
    }

    /// <summary>
    /// The first two rows hold a fit round with a wrong or empty signature, so they get 403. The
    /// others pass null, so Post signs them properly and the 400 comes from the body.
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
        // A space is one byte in UTF-8, so this body is exactly one byte over the limit.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await Post("/scores", new string(' ', ScoreRoutes.MaxBodyBytes + 1))).Status);
        string json = "{\"player\":\"p-eve\",\"name\":\"Eve\\u0007" + new string('x', 60) + "\",\"level\":1,\"score\":10}";
        Assert.Equal(HttpStatusCode.OK, (await Post("/scores", json)).Status);
        // The control character must go before the cut: cutting first would spend one place on it
        // and leave one x fewer than expected here.
        Assert.Equal("Eve" + new string('x', ScoreRoutes.MaxNameLength - 3), _board.Top(1)[0].Name);
    }
}
