using Emberkit.Engine.Bundles;

namespace Emberkit.Tool.Commands;

/// <summary>
/// emberkit bundle list FILE: the assets of a bundle (name, kind, size, content hash), in bundle order;
/// emberkit bundle cat FILE ASSET: one asset's bytes, checked against their hash, on standard output.
/// A bad bundle prints its fault and exits with 1.
/// </summary>
public static class BundleCommand
{
    /// <summary>The command line as the overview of <c>emberkit --help</c> shows it.</summary>
    public const string Synopsis = "bundle list FILE | bundle cat FILE ASSET";
    /// <summary>The one-line description under the synopsis in the overview.</summary>
    public const string Summary = "show a bundle's assets, or write one asset's bytes";

    /// <summary>The text of <c>emberkit bundle --help</c>.</summary>
    public const string Help = """
        usage: emberkit bundle list FILE
               emberkit bundle cat FILE ASSET > asset.bytes

        list   prints the assets of the bundle FILE in bundle order: name, kind, size and content hash
        cat    writes the bytes of one asset to standard output, checked against its hash

        options:
          -h, --help   show this text

        exit codes: 0 done, 1 the bundle is damaged or holds no such asset, 2 a usage error
        """;

    /// <summary>
    /// Lists a bundle's assets or writes one asset's bytes to standard output; returns 0, 1 for a damaged bundle or a
    /// missing asset, 2 for a usage error.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr) => Run(args, stdout, stderr, null);

    /// <summary>As <see cref="Run(string[], TextWriter, TextWriter)"/>; asset bytes go to <paramref name="raw"/> (standard output when null).</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, Stream? raw)
    {
        bool list = args is ["list", _];
        bool cat = args is ["cat", _, _];
        if (!list && !cat)
        {
            string problem = args switch
            {
                [] => "the subcommand is missing (list or cat)",
                ["list"] or ["cat"] => "FILE is missing",
                ["cat", _] => "ASSET is missing",
                ["list" or "cat", ..] => $"unexpected argument '{args[args[0] == "list" ? 2 : 3]}'",
                _ => $"unknown subcommand '{args[0]}' (list or cat)",
            };
            return Cli.UsageError.Report(stderr, "bundle", Synopsis, problem);
        }
        try
        {
            using var bundle = ResourceBundle.Open(args[1]);
            if (list)
            {
                int width = Math.Max(4, bundle.Entries.Select(e => e.Name.Length).DefaultIfEmpty(0).Max());
                foreach (var e in bundle.Entries)
                    stdout.WriteLine($"{e.Name.PadRight(width)}  {e.Kind,-14}  {e.Length,12}  {Convert.ToHexStringLower(e.Hash)}");
                stdout.WriteLine($"{bundle.Entries.Count} assets");
                return 0;
            }
            if (bundle.Find(args[2]) is null)
            {
                stderr.WriteLine($"emberkit bundle: {args[1]} holds no asset \"{args[2]}\"");
                return 1;
            }
            var bytes = bundle.ReadBytes(args[2]);
            stdout.Flush();
            if (raw is not null) raw.Write(bytes);
            else
            {
                using var output = Console.OpenStandardOutput();
                output.Write(bytes);
            }
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine("emberkit bundle: " + ex.Message);
            return 1;
        }
    }
}
