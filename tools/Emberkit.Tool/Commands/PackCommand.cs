using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;
using Emberkit.Shell.Update;
using Emberkit.Shell.Update.Files;
using Emberkit.Tool.Pack;

namespace Emberkit.Tool.Commands;

/// <summary>
/// emberkit pack SRC OUT [--server DIR [--sign KEY]] [--build-data FILE]: packs a game's source folder into a device
/// copy (and, with --server, the resource server's layout). Shows progress while it works and a summary
/// table at the end; a source it cannot pack prints the file and the reason and exits with 1.
/// </summary>
public static class PackCommand
{
    /// <summary>The command line as the overview of <c>emberkit --help</c> shows it.</summary>
    public const string Synopsis = "pack SRC OUT [--server DIR [--sign KEYFILE]] [--build-data FILE]";
    /// <summary>The one-line description under the synopsis in the overview.</summary>
    public const string Summary = "pack a game's source folder into a device copy (docs/pack.md)";

    /// <summary>The text of <c>emberkit pack --help</c>.</summary>
    public const string Help = """
        usage: emberkit pack SRC OUT [--server DIR [--sign KEYFILE]] [--build-data FILE]

        Packs the game's source folder SRC (LuaGameSettingsCo.json, bundles/, lua/, files/) into the
        device copy OUT: bundles, script bundles or scrambled scripts, the manifest "data", files.txt and
        versiontime.txt. A second pack into the same OUT rebuilds only what changed. Every Lua file is
        compiled first; a syntax error stops the pack with its file:line. docs/pack.md has the layout.

        options:
          --server DIR         also write the resource server's layout to DIR (for emberkit serve or any web server),
                               with patches from earlier packs and compressed files beside it (docs/pack.md)
          --sign KEYFILE       sign the server's resource list with the private key from emberkit keygen (needs --server)
          --build-data FILE    build data whose script scrambler key is used (default: the shipped BuildData.json)
          -h, --help           show this text

        exit codes: 0 packed, 1 the source cannot be packed (the error names the file), 2 a usage error
        """;

    /// <summary>
    /// Packs the source folder; returns 0, 1 when it cannot be packed (the message names the file), 2 for a usage
    /// error.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var positional = new List<string>();
        string? server = null, buildData = null, sign = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a is "--server" or "--build-data" or "--sign")
            {
                if (i + 1 >= args.Length || args[i + 1].Length == 0) return Bad(stderr, $"option {a} needs a value");
                string value = args[++i];
                if (a == "--server") server = value;
                else if (a == "--build-data") buildData = value;
                else sign = value;
            }
            else if (a.StartsWith('-')) return Bad(stderr, $"unknown option '{a}'");
            else positional.Add(a);
        }
        if (positional.Count == 0) return Bad(stderr, "SRC and OUT are missing");
        if (positional.Count == 1) return Bad(stderr, "OUT is missing");
        if (positional.Count > 2) return Bad(stderr, $"unexpected argument '{positional[2]}'");
        if (sign is not null && server is null) return Bad(stderr, "--sign needs --server: only the server's resource list is signed");

        try
        {
            var key = LoadKey(buildData);
            var source = PackSource.Read(positional[0]);
            var bar = new ProgressBar(stderr);
            var result = new Packer(source, positional[1], key, bar.Show) { SigningKeyPem = LoadSigningKey(sign) }.Run(server);
            bar.Done();
            PrintSummary(stdout, result);
            return 0;
        }
        catch (PackException ex)
        {
            stderr.WriteLine();
            stderr.WriteLine("emberkit pack: " + ex.Message);
            return 1;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine();
            stderr.WriteLine("emberkit pack: " + ex.Message);
            return 1;
        }
    }

    private static int Bad(TextWriter stderr, string problem) => Cli.UsageError.Report(stderr, "pack", Synopsis, problem);

    /// <summary>The private key file of --sign (made by "emberkit keygen"), checked before anything is packed.</summary>
    private static string? LoadSigningKey(string? path)
    {
        if (path is null) return null;
        string pem = File.ReadAllText(path);
        try { UpdateSignature.Sign(pem, default(UpdateSignature.Scope) with { AppName = "", ResVersion = "" }, []); }
        catch (Exception ex) when (ex is System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            throw new PackException(path, "not a P-256 private key in PEM form: " + ex.Message);
        }
        return pem;
    }

    /// <summary>The scrambler key of the build data (the shipped one unless a file is given).</summary>
    private static char[] LoadKey(string? path)
    {
        path ??= Path.Combine(AppContext.BaseDirectory, Engine.Resources.BuiltInResources.ResourcesFolderName, BuildData.ResourceName + ".json");
        try { return BuildData.LoadFile(path).ScriptScramblerKey.ToCharArray(); }
        catch (ShellConfigurationException ex) { throw new PackException(path, ex.Message); }
    }

    private static void PrintSummary(TextWriter stdout, PackResult result)
    {
        var rows = result.Files;
        int nameWidth = Math.Max(4, rows.Max(r => r.Name.Length));
        stdout.WriteLine($"{"name".PadRight(nameWidth)}  {"kind",-8}  {"size",12}  change");
        stdout.WriteLine($"{new string('-', nameWidth)}  --------  ------------  ---------");
        foreach (var r in rows)
            stdout.WriteLine($"{r.Name.PadRight(nameWidth)}  {r.Group,-8}  {r.Size,12:N0}  {r.Change.ToString().ToLowerInvariant()}");
        var present = rows.Where(r => r.Change != PackChange.Removed).ToList();
        stdout.WriteLine($"{present.Count} files, {present.Sum(r => r.Size):N0} bytes; " +
            $"{rows.Count(r => r.Change == PackChange.New)} new, {rows.Count(r => r.Change == PackChange.Changed)} changed, " +
            $"{rows.Count(r => r.Change == PackChange.Removed)} removed, {rows.Count(r => r.Change == PackChange.Unchanged)} unchanged; version stamp {result.Stamp}");
        if (result.Delta is { } d)
            stdout.WriteLine($"server: {d.Patches} patches ({d.PatchBytes:N0} bytes), {d.Compressed} compressed files ({d.CompressedBytes:N0} bytes)");
    }

    /// <summary>A one-line bar on a terminal; nothing when the error stream goes to a file or a test.</summary>
    private sealed class ProgressBar(TextWriter stderr)
    {
        private readonly bool _live = ReferenceEquals(stderr, Console.Error) && !Console.IsErrorRedirected;

        public void Show(int step, int steps, string name)
        {
            if (!_live) return;
            int filled = steps == 0 ? 30 : step * 30 / steps;
            string line = $"[{new string('#', filled)}{new string(' ', 30 - filled)}] {step}/{steps} {name}";
            stderr.Write("\r" + (line.Length > 100 ? line[..100] : line.PadRight(100)));
        }

        public void Done()
        {
            if (_live) stderr.Write("\r" + new string(' ', 100) + "\r");
        }
    }
}
