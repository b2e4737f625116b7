using System.Diagnostics;
using System.Globalization;
using Emberkit.Shell.Update.Files;
using Emberkit.Testing.App;

namespace Emberkit.Bench.Update;

/// <summary>
/// Interrupted updates: the real app, started as a process on a fresh device, is killed with SIGKILL at a
/// random moment of its unpacking or of its download from a throttled nginx (tree made by
/// "emberkit pack --server", gate on Kestrel), then started again and run to the game's Main. Each round
/// counts whether that restart converged to the server's state, and after every kill and every restart
/// whether any file is recorded with the server's hash but other bytes. Every second kill during the
/// download is followed by a rollback: the server goes back to version 1 under a newer stamp before the
/// restart, which must then converge to version 1 with no file recorded under a hash its bytes lack.
/// </summary>
public sealed class UpdateSoakBench : IBench
{
    private const string UnpackEndLine = "解包完成:";

    public string Name => "update-soak";
    public string Description => "the app killed (SIGKILL) while unpacking or downloading, then restarted (args: [KILLS=50] [SEED=20261224] [BLOBS=100] [SIZE=100000] [RATE=150000])";

    public int Run(string[] args)
    {
        int kills = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 50;
        int seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 20261224;
        int blobs = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 100;
        int size = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 100_000;
        long rate = args.Length > 4 ? long.Parse(args[4], CultureInfo.InvariantCulture) : 150_000;
        return RunAsync(kills, seed, blobs, size, rate).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int kills, int seed, int blobs, int size, long rate)
    {
        await using var update = await HotUpdateScenario.CreateAsync(blobs, size);
        using var nginx = Nginx.Start(update.Server, bytesPerSecond: rate, sendBufferBytes: 16384);
        update.UseResourceServer(nginx.BaseUrl);
        Console.WriteLine($"{blobs} loose files of {size:N0} bytes in the package, half of them changed on the server, nginx at {rate:N0} bytes/s per answer");

        // One uninterrupted first start gives the lengths of the two phases the kills are spread over.
        update.ResetDevice();
        var (unpack, download) = Calibrate(update);
        Console.WriteLine($"uninterrupted first start: unpacking {unpack.TotalMilliseconds:0} ms, download {download.TotalMilliseconds:0} ms");

        var random = new Random(seed);
        int converged = 0, wrongAfterKill = 0, wrongAfterRestart = 0, restartsUnpacking = 0, rollbacks = 0, mismatched = 0;
        var phases = new Dictionary<string, int>();
        var failures = new List<string>();
        var clock = Stopwatch.StartNew();
        for (int round = 1; round <= kills; round++)
        {
            update.ResetDevice();
            bool inUnpacking = round % 2 == 1;
            var span = inUnpacking ? unpack : download;
            var delay = TimeSpan.FromTicks((long)(random.NextDouble() * span.Ticks));
            string killedIn;
            using (var app = update.StartApp())
            {
                app.WaitFor(l => l.Contains(inUnpacking ? HotUpdateScenario.UnpackLine : HotUpdateScenario.DownloadLine, StringComparison.Ordinal), "the phase to interrupt");
                Thread.Sleep(delay);
                app.Kill();
                killedIn = PhaseAtKill(update, inUnpacking);
            }
            phases[killedIn] = phases.GetValueOrDefault(killedIn) + 1;
            var wrong = update.WronglyRecorded();
            wrongAfterKill += wrong.Count;
            mismatched += update.MismatchedEntries().Count;
            bool rollBack = !inUnpacking && round % 4 == 0;
            if (rollBack)
            {
                update.RollBack();
                rollbacks++;
            }

            string outcome;
            int fetched = 0;
            try
            {
                var lines = update.RunToMain(TimeSpan.FromSeconds(120));
                if (lines.Contains(HotUpdateScenario.UnpackLine)) restartsUnpacking++;
                fetched = lines.Count(l => l.Contains(" count:", StringComparison.Ordinal));
                string? difference = update.DeviceDifference();
                var wrongNow = update.WronglyRecorded();
                wrongAfterRestart += wrongNow.Count;
                mismatched += update.MismatchedEntries().Count;
                if (difference is null) converged++;
                else failures.Add($"round {round}: {difference}");
                outcome = difference ?? "converged";
            }
            catch (TimeoutException e)
            {
                outcome = "no Main within 120 s";
                failures.Add($"round {round}: {e.Message}");
            }
            if (rollBack)
            {
                outcome += " (after a rollback to version 1)";
                update.RollForward();
            }
            Console.WriteLine($"  round {round,2}: killed {delay.TotalMilliseconds,5:0} ms into {(inUnpacking ? "unpacking" : "the download")} ({killedIn}), " +
                $"{wrong.Count} wrongly recorded; restart fetched {fetched} files: {outcome}");
        }

        Console.WriteLine($"kills: {kills} in {clock.Elapsed.TotalSeconds:0} s; device state at the kill: "
            + string.Join(", ", phases.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key} {p.Value}")));
        Console.WriteLine($"restarts converged to the server's state: {converged} of {kills} ({restartsUnpacking} unpacked again)");
        Console.WriteLine($"files recorded with the server's hash but other bytes: {wrongAfterKill} after kills, {wrongAfterRestart} after restarts");
        Console.WriteLine($"rollbacks after a kill: {rollbacks}; files ever recorded under a hash their bytes lack (any server): {mismatched}");
        foreach (var f in failures) Console.WriteLine("  " + f);
        return converged == kills && wrongAfterKill + wrongAfterRestart + mismatched == 0 ? 0 : 1;
    }

    /// <summary>Runs a first start to Main and measures its unpacking and its download from their log lines.</summary>
    private static (TimeSpan Unpack, TimeSpan Download) Calibrate(HotUpdateScenario update)
    {
        using var app = update.StartApp();
        app.WaitFor(l => l.Contains(HotUpdateScenario.UnpackLine, StringComparison.Ordinal), "the start of unpacking");
        var clock = Stopwatch.StartNew();
        app.WaitFor(l => l.StartsWith(UnpackEndLine, StringComparison.Ordinal), "the end of unpacking");
        var unpack = clock.Elapsed;
        app.WaitFor(l => l.StartsWith(HotUpdateScenario.DownloadLine, StringComparison.Ordinal), "the start of the download");
        clock.Restart();
        app.WaitFor(l => l.Contains(HotUpdateScenario.MainLine, StringComparison.Ordinal), HotUpdateScenario.MainLine);
        var download = clock.Elapsed;
        app.Kill();
        if (update.DeviceDifference() is { } difference) throw new InvalidOperationException("the uninterrupted update did not reach the server's state: " + difference);
        return (unpack, download);
    }

    /// <summary>What the kill left on the device: no stamp (unpacking again next time), the package's stamp, or the server's.</summary>
    private static string PhaseAtKill(HotUpdateScenario update, bool inUnpacking)
    {
        string stamp = Path.Combine(update.Device, Emberkit.Shell.Update.Files.VersionStamp.FileName);
        if (!File.Exists(stamp)) return "no stamp";
        string server = File.ReadAllText(Path.Combine(update.ServerFolder, Emberkit.Shell.Update.Files.VersionStamp.FileName));
        return File.ReadAllText(stamp) == server ? "server's stamp" : inUnpacking ? "unpacked" : "package's stamp";
    }
}
