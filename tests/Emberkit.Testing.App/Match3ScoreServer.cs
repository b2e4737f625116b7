using Match3Server;

namespace Emberkit.Testing.App;

/// <summary>The match-3 sample's score server on 127.0.0.1: its routes and live feed over a board in memory.</summary>
public sealed class Match3ScoreServer : IAsyncDisposable
{
    private readonly LocalServer _server;

    private Match3ScoreServer(LocalServer server, ScoreBoard board)
    {
        _server = server;
        Board = board;
    }

    /// <summary>The scores posted so far.</summary>
    public ScoreBoard Board { get; }

    /// <summary>"http://127.0.0.1:PORT", what the sample reads from MATCH3_SERVER.</summary>
    public string BaseUrl => _server.BaseUrl;

    public static async Task<Match3ScoreServer> StartAsync()
    {
        var board = new ScoreBoard();
        try
        {
            return new Match3ScoreServer(await LocalServer.StartAsync(app => ScoreRoutes.Map(app, board, new ScoreFeed())), board);
        }
        catch
        {
            board.Dispose();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _server.DisposeAsync();
        Board.Dispose();
    }
}
