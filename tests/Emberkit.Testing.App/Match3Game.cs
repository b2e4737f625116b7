namespace Emberkit.Testing.App;

/// <summary>The match-3 sample ready for runs of the app: its package and its score server, made and ended together.</summary>
public sealed class Match3Game : IAsyncDisposable
{
    private const string TracePrefix = "match3: ";

    private Match3Game(Match3Package package, Match3ScoreServer server)
    {
        Package = package;
        Server = server;
    }

    public Match3Package Package { get; }

    public Match3ScoreServer Server { get; }

    public static async Task<Match3Game> StartAsync()
    {
        var package = new Match3Package();
        try
        {
            return new Match3Game(package, await Match3ScoreServer.StartAsync());
        }
        catch
        {
            package.Dispose();
            throw;
        }
    }

    /// <summary>The options of a headless run with deterministic steps and the trace, on the package and a fresh device.</summary>
    public string[] HeadlessOptions() =>
        ["--headless", "--fixed-dt", "0.02", "--trace", "--package", Package.Folder, "--data-dir", Package.NewDevice(), "--settings", Package.Settings];

    /// <summary>The texts of the sample's own log lines (what follows "match3: "), in order.</summary>
    public static List<string> Trace(IEnumerable<string> lines) =>
        [.. lines.Select(l => (Line: l, At: l.IndexOf(TracePrefix, StringComparison.Ordinal))).Where(x => x.At >= 0).Select(x => x.Line[(x.At + TracePrefix.Length)..])];

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        Package.Dispose();
    }
}
