/*
 * Runs the development server as a blocking command. Parse turns the arguments into options or
 * reports one usage error, Run checks the folder and maps the outcome to an exit code, and
 * RunAsync starts the server, prints how to reach it and waits. One cancellation source joins
 * them: the signal handlers cancel it, and its token is what the wait watches. Cancelling, rather
 * than letting the signal end the process, leaves time for the server to be disposed.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Emberkit.Tool.Serve;

namespace Emberkit.Tool.Commands;

/// <summary>
/// emberkit serve DIR: the development resource and gate server over a tree written by
/// <c>emberkit pack --server DIR</c>, until Ctrl+C (docs/serving.md).
/// </summary>
public static class ServeCommand
{
    /// <summary>The command line as the overview of <c>emberkit --help</c> shows it.</summary>
    public const string Synopsis = "serve DIR [--port N] [--host ADDR] [--rate KIB/S] [--fail SHARE] [--faults 500,reset,truncate] [--seed N]";
    /// <summary>The one-line description under the synopsis in the overview.</summary>
    public const string Summary = "serve a pack --server tree with its gate (docs/serving.md)";

    /// <summary>The text of <c>emberkit serve --help</c>.</summary>
    public const string Help = """
        usage: emberkit serve DIR [options]

        Serves the tree that emberkit pack SRC OUT --server DIR wrote, with the gate's answer, until
        Ctrl+C. docs/serving.md describes the requests.

        options:
          --port N                      port to listen on (default 8080; 0 lets the system choose)
          --host ADDR                   IP address to listen on (default 127.0.0.1)
          --rate KIB/S                  send every answer at this many KiB per second at most
          --fail SHARE                  let this share (0 to 1) of the requests fail
          --faults 500,reset,truncate   the kinds of failure to choose from (default: all three)
          --seed N                      seed of the failure choice, to repeat a run
          -h, --help                    show this text

        exit codes: 0 stopped by Ctrl+C, 1 DIR holds no server tree or the port cannot be opened, 2 a usage error
        """;

    /// <summary>
    /// Serves the tree until Ctrl+C; returns 0 then, 1 when the folder holds no server tree or the port cannot be
    /// opened, 2 for a usage error.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (Parse(args, stderr) is not { } options) return 2;
        if (!Directory.Exists(Path.Combine(options.Root, "android")))
        {
            stderr.WriteLine($"emberkit serve: \"{options.Root}\" holds no android/ folder; write one with emberkit pack SRC OUT --server {options.Root}");
            return 1;
        }
        // Declared before the two registrations because using variables are disposed in reverse
        // order: the handlers are unregistered before the source they cancel is gone.
        using var stop = new CancellationTokenSource();
        // Ctrl+C and a plain kill (SIGTERM, as timeout and service managers send it) both end the run.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        try
        {
            // GetResult rethrows the task's own exception, where Wait would wrap it in an
            // AggregateException that the IOException catch below would not match.
            RunAsync(options, stdout, stop.Token).GetAwaiter().GetResult();
            return 0;
        }
        catch (IOException ex)
        {
            stderr.WriteLine("emberkit serve: " + ex.Message);
            return 1;
        }

        void Stop(PosixSignalContext context)
        {
            // Suppresses the signal's default action, which would end the process before RunAsync
            // can dispose the server and Run can return.
            context.Cancel = true;
            stop.Cancel();
        }
    }

    private static async Task RunAsync(ServeOptions options, TextWriter stdout, CancellationToken stop)
    {
        // The server must be started before the lines below are printed: they take the address
        // from it, not from the options, whose port is only 0 when the system is to choose one.
        await using var server = await DevServer.StartAsync(options, stdout);
        stdout.WriteLine($"serving {Path.GetFullPath(options.Root)} at {server.BaseUrl}/");
        stdout.WriteLine($"settings: \"UpdateWebUrl\": \"{server.BaseUrl}/\", \"BackUpWebUrl\": \"{server.BaseUrl}/\", \"ModeUrl\": \"{server.BaseUrl}\"");
        // Undoes the factor Parse applied: --rate 64 is stored as 65536 bytes and printed as 64. A
        // rate of 0 means the option was not given.
        if (options.BytesPerSecond > 0) stdout.WriteLine($"each answer is sent at {options.BytesPerSecond / 1024} KiB/s at most");
        if (options.FailShare > 0)
            stdout.WriteLine($"{options.FailShare:P0} of the requests fail ({string.Join(", ", options.Faults.Select(DevServer.FaultName))})");
        stdout.WriteLine("Ctrl+C stops");
        await server.WaitForStopAsync(stop);
    }

    /// <summary>The options, or null after printing what is wrong.</summary>
    internal static ServeOptions? Parse(string[] args, TextWriter stderr)
    {
        string? root = null, host = "127.0.0.1";
        int port = 8080;
        long rate = 0;
        double share = 0;
        int? seed = null;
        IReadOnlyList<ServeFault> faults = [ServeFault.Error500, ServeFault.Reset, ServeFault.Truncate];
        string? problem = null;
        // Ends at the first problem, so a single message is reported and whatever a failed
        // TryParse left in its variable never reaches the options.
        for (int i = 0; i < args.Length && problem is null; i++)
        {
            string a = args[i];
            // Takes the next argument and moves i onto it, so the loop's own i++ then steps past
            // it: in "--port 9000 game", i goes from 0 to 1 here and the loop continues at 2 with
            // "game". Call it once per option. At the end of the arguments it gives null, which
            // each option turns into a problem.
            string? Value() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--port":
                    // NumberStyles.None admits digits only, so "-1" and "+80" already fail to
                    // parse and just the upper bound is left to test; 0 passes.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535) problem = "--port needs a port number";
                    break;
                case "--host":
                    host = Value();
                    // Only literal addresses parse, so a host name such as "localhost" is refused.
                    if (host is null || !System.Net.IPAddress.TryParse(host, out _)) problem = "--host needs an IP address";
                    break;
                case "--rate":
                    if (!long.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out long kib) || kib <= 0) problem = "--rate needs a positive number of KiB per second";
                    else rate = kib * 1024;
                    break;
                case "--fail":
                    if (!double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out share) || share is < 0 or > 1) problem = "--fail needs a share between 0 and 1";
                    break;
                case "--faults":
                    var kinds = (Value() ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    var list = new List<ServeFault>();
                    foreach (var k in kinds)
                    {
                        ServeFault? f = k switch { "500" => ServeFault.Error500, "reset" => ServeFault.Reset, "truncate" => ServeFault.Truncate, _ => null };
                        if (f is null) { problem = $"--faults: unknown fault '{k}' (500, reset, truncate)"; break; }
                        list.Add(f.Value);
                    }
                    // The break above leaves only the foreach, so the null test keeps an
                    // unknown-fault message from being replaced by this one. A missing value, ""
                    // and "," all end up here with an empty list.
                    if (problem is null && list.Count == 0) problem = "--faults needs at least one of 500, reset, truncate";
                    faults = list;
                    break;
                case "--seed":
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int s)) problem = "--seed needs a whole number";
                    seed = s;
                    break;
                default:
                    // The root test makes a second plain word an error, so DIR may stand before,
                    // between or after the options, but only once.
                    if (a.StartsWith("--", StringComparison.Ordinal) || root is not null) problem = $"unexpected argument '{a}'";
                    else if (a.Length == 0) problem = "DIR must not be empty";
                    else root = a;
                    break;
            }
        }
        if (problem is null && root is null) problem = "DIR is missing";
        if (problem is not null)
        {
            Cli.UsageError.Report(stderr, "serve", Synopsis, problem);
            return null;
        }
        // Both null-forgiving marks hold because a missing root or host has set problem and
        // returned above.
        return new ServeOptions { Root = root!, Host = host!, Port = port, BytesPerSecond = rate, FailShare = share, Faults = faults, Seed = seed };
    }
}
