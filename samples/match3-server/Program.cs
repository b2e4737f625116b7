using Match3Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;

// The match-3 sample's score server:
//   dotnet run --project samples/match3-server [-- --urls http://127.0.0.1:5290] [--scores FILE]
// Scores live in memory unless --scores names an SQLite database to keep them in.
if (args.Any(a => a is "--help" or "-h"))
{
    Console.WriteLine("""
        usage: match3-server [--urls URL] [--scores FILE]

        The Gem Cascade sample's score server: signed score posts (POST /scores), the leaderboard
        (POST /leaderboard), a live feed of new scores (WebSocket /feed) and a status page (GET /).

          --urls URL      where to listen (default http://127.0.0.1:5290)
          --scores FILE   keep the scores in this SQLite database (created when missing), so they
                          survive a restart; without it they live in memory
        """);
    return 0;
}
var builder = WebApplication.CreateBuilder(args);
if (string.IsNullOrEmpty(builder.Configuration["urls"])) builder.WebHost.UseUrls("http://127.0.0.1:5290");
ScoreBoard board;
try
{
    board = new ScoreBoard(builder.Configuration["scores"]);
}
catch (ScoreStoreException e)
{
    Console.Error.WriteLine($"error: cannot open the scores: {e.Message}");
    return 1;
}
using (board)
{
    var app = builder.Build();
    ScoreRoutes.Map(app, board, new ScoreFeed());
    app.Run();
}
return 0;
