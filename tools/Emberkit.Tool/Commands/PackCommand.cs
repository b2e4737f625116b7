using Emberkit.Shell.Framework;
using Emberkit.Shell.Update;
using Emberkit.Tool.Pack;

namespace Emberkit.Tool.Commands;

/// <summary>
/// emberkit pack SRC OUT [--server DIR [--sign KEY]] [--build-data FILE]: packs a game's source folder into a device
/// copy (and, with --server, the resource server's layout). Shows progress while it works and a summary
/// table at the end; a source it cannot pack prints the file and the reason and exits with 1.
/// </summary>
public static class PackCommand
{
    public const string Usage = "pack SRC OUT [--server DIR [--sign KEY]] [--build-data FILE]   pack a game's source folder into a device copy (docs/pack.md)";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var positional = new List<string>();
        string? server = null, buildData = null, sign = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--server" when i + 1 < args.Length: server = args[++i]; break;
                case "--build-data" when i + 1 < args.Length: buildData = args[++i]; break;
                case "--sign" when i + 1 < args.Length: sign = args[++i]; break;
                case var a when a.StartsWith("--", StringComparison.Ordinal):
                    stderr.WriteLine($"emberkit pack: unknown or incomplete option '{a}'");
                    stderr.WriteLine("usage: emberkit " + Usage);
                    return 2;
                default: positional.Add(args[i]); break;
            }
        }
        if (positional.Count != 2 || (sign is not null && server is null))
        {
            stderr.WriteLine("usage: emberkit " + Usage);
            return 2;
        }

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

    /// <summary>The private key file of --sign (made by "emberkit keygen"), checked before anything is packed.</summary>
    private static string? LoadSigningKey(string? path)
    {
        if (path is null) return null;
        string pem = File.ReadAllText(path);
        try { UpdateSignature.Sign(pem, 0, []); }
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
