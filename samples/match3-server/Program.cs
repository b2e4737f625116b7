using Match3Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;

// The match-3 sample's score server:
//   dotnet run --project samples/match3-server [-- --urls http://127.0.0.1:5290] [--scores FILE]
// Scores live in memory unless --scores names a file to keep them in.
var builder = WebApplication.CreateBuilder(args);
if (string.IsNullOrEmpty(builder.Configuration["urls"])) builder.WebHost.UseUrls("http://127.0.0.1:5290");
var app = builder.Build();
ScoreRoutes.Map(app, new ScoreBoard(builder.Configuration["scores"]), new ScoreFeed());
app.Run();
