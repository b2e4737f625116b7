using Emberkit.Engine.Bundles;

namespace Emberkit.Tool.Commands;

/// <summary>
/// emberkit bundle list FILE: the assets of a bundle (name, kind, size, content hash), in bundle order;
/// emberkit bundle cat FILE ASSET: one asset's bytes, checked against their hash, on standard output.
/// A bad bundle prints its fault and exits with 1.
/// </summary>
public static class BundleCommand
{
    public const string Usage = "bundle list FILE | bundle cat FILE ASSET   show a bundle's assets, or write one asset's bytes";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr) => Run(args, stdout, stderr, null);

    /// <summary>As <see cref="Run(string[], TextWriter, TextWriter)"/>; asset bytes go to <paramref name="raw"/> (standard output when null).</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, Stream? raw)
    {
        bool list = args is ["list", _];
        bool cat = args is ["cat", _, _];
        if (!list && !cat)
        {
            stderr.WriteLine("usage: emberkit " + Usage);
            return 2;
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
