using System.Diagnostics;

namespace Emberkit.App.Tests.Build;

/// <summary>
/// The NativeAOT build of the app: published the way the README says (no warning may appear, they are
/// errors), then the native executable plays the match-3 sample by itself, headless and in a window,
/// from the first start to the result panel and the posted score. One publish serves both runs; it is
/// the slowest test of the suite (a minute or two), so it stays the only one. It publishes a copy of the
/// tree's tracked files: a publish for a runtime rewrites the projects' intermediate files, which other
/// tests building or publishing the app in the working tree at the same time would otherwise read.
/// </summary>
[Collection(AppPublishCollection.Name)]
public sealed class NativeBuildTests : IAsyncLifetime, IDisposable
{
    private readonly ScratchFolder _scratch = new();
    private Match3ScoreServer _server = null!;

    public async Task InitializeAsync() => _server = await Match3ScoreServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose() => _scratch.Dispose();

    [Fact]
    public void The_native_app_publishes_without_warnings_and_plays_the_sample_headless_and_in_a_window()
    {
        string output = _scratch["native"];
        string tree = _scratch["tree"];
        FileTree.CopyTracked(Repository.Root, tree);
        var publish = new ProcessStartInfo("dotnet") { WorkingDirectory = tree };
        foreach (var a in new[] { "publish", "src/Emberkit.App", "-c", "Release", "-r", "linux-x64", "-p:PublishAot=true", "-o", output, "-nologo" })
            publish.ArgumentList.Add(a);
        var built = ChildProcess.Run(publish, TimeSpan.FromMinutes(20));
        Assert.True(built.ExitCode == 0, built.Stdout + built.Stderr);
        Assert.DoesNotContain(built.Lines, l => l.Contains("warning", StringComparison.OrdinalIgnoreCase));
        string app = Path.Combine(output, "Emberkit.App");
        Assert.True(File.Exists(app), "no native executable in " + output);
        Assert.False(File.Exists(Path.Combine(output, "Emberkit.App.dll")), "the publish left the IL assembly: not a native build");
        Assert.True(File.Exists(Path.Combine(output, "liblua54.so")), "the Lua library is not beside the executable");

        Play(new ProcessStartInfo(app) { ArgumentList = { "--headless", "--fixed-dt", "0.02", "--trace", "--data-dir", _scratch["headless"] } });
        using var display = new XvfbDisplay();
        Play(new ProcessStartInfo(app) { ArgumentList = { "--width", "960", "--height", "540", "--no-logo", "--trace", "--data-dir", _scratch["window"] } }.OnDisplay(display.Display));
        Assert.Equal(2, _server.Board.Top(5).Count);
    }

    private void Play(ProcessStartInfo run)
    {
        run.Environment["MATCH3_SERVER"] = _server.BaseUrl;
        run.Environment["MATCH3_AUTOPLAY"] = "1";
        run.Environment["MATCH3_AUTOPLAY_QUIT"] = "1";
        var r = ChildProcess.RunRetryingNativeDeath(run, TimeSpan.FromMinutes(4));
        string trace = r.Stdout + r.Stderr;
        Assert.True(r.ExitCode == 0, trace);
        var lines = Match3Game.Trace(r.Lines);
        Assert.True(lines.Contains("panel ResultPanel open"), trace);
        Assert.Contains(lines, l => l.StartsWith("round over: level 1 score ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("score posted, rank ", StringComparison.Ordinal));
        Assert.DoesNotContain(r.Lines, l => l.Contains(" error ", StringComparison.Ordinal));
    }
}
