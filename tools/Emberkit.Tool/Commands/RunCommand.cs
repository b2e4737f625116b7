using System.Diagnostics;
using System.Runtime.InteropServices;
using Emberkit.Tool.Cli;
using Emberkit.Tool.Pack;
using Emberkit.Tool.Run;

namespace Emberkit.Tool.Commands;

/// <summary>
/// emberkit run DIR [--watch] [--app PATH] [app options]: packs the game (incrementally) into its work
/// folder's package and starts the app on it in development mode; with --watch every saved change is
/// packed again and the running game takes it.
/// </summary>
public static class RunCommand
{
    /// <summary>The command line as the overview of <c>emberkit --help</c> shows it.</summary>
    public const string Synopsis = "run DIR [--watch] [--app PATH] [APP OPTIONS...]";
    /// <summary>The one-line description under the synopsis in the overview.</summary>
    public const string Summary = "pack a game and play it, with --watch taking every saved change while it runs";

    /// <summary>The text of <c>emberkit run --help</c>.</summary>
    public const string Help = """
        usage: emberkit run DIR [--watch] [--app PATH] [APP OPTIONS...]

        Packs the game in DIR (only what changed) into DIR/.emberkit/package, the app's package with the
        shell's resources and the game's settings record, and starts the app on it: in a window, or with
        --headless without one. The run is a development one: no logo, script errors on the screen, and
        the persistent folder DIR/.emberkit/device. The game's own lines go to standard output, warnings
        and errors to standard error, this tool's lines to standard error as "emberkit run: ...".

        options:
          --watch          pack again on every change in DIR; the running game takes the changed files,
                           loads changed scripts again and calls its OnReload(files, modules)
          --app PATH       the app to start: Emberkit.App.dll or a published app's executable (default:
                           $EMBERKIT_APP, an app beside this tool, or the one built from this source tree)
          APP OPTIONS      passed to the app as they are (--headless, --frames N, --trace, ...; the app's
                           --help lists them); they come after DIR
          -h, --help       show this text

        exit codes: 0 the game ran and ended, 1 the game cannot be packed or did not start (the app's own
        code), 2 a usage error
        """;

    /// <summary>
    /// Packs the game and plays it until it ends (again after every saved change with --watch); returns 0, 1 or the
    /// app's own code when it cannot be packed or did not start, 2 for a usage error.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length == 0 || args[0].StartsWith('-'))
            return UsageError.Report(stderr, "run", Synopsis, args.Length == 0 ? "DIR is missing" : $"DIR is missing: it comes first, before '{args[0]}'");
        string dir = args[0];
        bool watch = false;
        string? app = null;
        var appArgs = new List<string>();
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--watch") watch = true;
            else if (args[i] == "--app")
            {
                if (i + 1 >= args.Length || args[i + 1].Length == 0) return UsageError.Report(stderr, "run", Synopsis, "option --app needs a path");
                app = args[++i];
            }
            else appArgs.Add(args[i]);
        }

        var package = new DevPackage(dir);
        if (package.Problem() is { } problem)
        {
            stderr.WriteLine("emberkit run: " + problem);
            return ExitCodes.Failed;
        }
        var launch = AppLocator.Find(app, stderr, out var notFound);
        if (launch is null)
        {
            stderr.WriteLine("emberkit run: " + notFound);
            return ExitCodes.Failed;
        }
        try
        {
            package.SyncResources(launch.Folder);
            var packed = package.Pack();
            stderr.WriteLine("emberkit run: packed " + DevPackage.Describe(packed));
        }
        catch (PackException ex)
        {
            stderr.WriteLine("emberkit run: " + ex.Message);
            return ExitCodes.Failed;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine("emberkit run: " + ex.Message);
            return ExitCodes.Failed;
        }

        string[] devArgs = ["--package", package.Package, "--data-dir", package.DeviceRoot, "--no-logo", "--error-screen", "true"];
        var info = launch.StartInfo([.. devArgs, .. watch ? ["--live-reload"] : Array.Empty<string>(), .. appArgs]);
        return RunApp(info, package, launch.Folder, watch, stdout, stderr);
    }

    /// <summary>Runs the app to its end; its exit code is the run's.</summary>
    private static int RunApp(ProcessStartInfo info, DevPackage package, string appFolder, bool watch, TextWriter stdout, TextWriter stderr)
    {
        // On the console the app writes to the terminal itself; a caller's writers get its lines passed on.
        bool passOn = !ReferenceEquals(stdout, Console.Out) || !ReferenceEquals(stderr, Console.Error);
        var gate = new object();
        if (passOn)
        {
            info.RedirectStandardOutput = true;
            info.RedirectStandardError = true;
        }
        using var process = Process.Start(info);
        if (process is null)
        {
            stderr.WriteLine($"emberkit run: the app did not start ({info.FileName})");
            return ExitCodes.Failed;
        }
        if (passOn)
        {
            process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (gate) stdout.WriteLine(e.Data); };
            process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (gate) stderr.WriteLine(e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }
        // Ctrl+C reaches the app too and ends it cleanly; this tool waits for that. A plain kill of this
        // tool takes the app with it.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => c.Cancel = true);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        });
        using var watcher = watch ? new SourceWatcher(package.Game, () => Repack(package, appFolder, gate, stderr)) : null;
        if (watch) lock (gate) stderr.WriteLine($"emberkit run: watching {package.Game}; saved changes reach the running game");
        process.WaitForExit();
        return process.ExitCode;
    }

    private static void Repack(DevPackage package, string appFolder, object gate, TextWriter stderr)
    {
        string line;
        try
        {
            // A changed settings record is the package's for the next run; the packer reads it now.
            package.SyncResources(appFolder);
            line = "packed " + DevPackage.Describe(package.Pack());
        }
        catch (PackException ex) { line = "not packed: " + ex.Message; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { line = "not packed: " + ex.Message; }
        lock (gate) stderr.WriteLine("emberkit run: " + line);
    }
}
