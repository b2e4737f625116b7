using Emberkit.Shell.Update;
using Emberkit.Shell.Update.Files;

namespace Emberkit.Tool.Commands;

/// <summary>
/// emberkit keygen KEYFILE: makes the key pair that signs resource lists. The private key goes to KEYFILE
/// (PKCS#8 PEM, readable by its owner only, never overwritten); the public key is printed for the build
/// data's "updatePublicKey".
/// </summary>
public static class KeygenCommand
{
    /// <summary>The command line as the overview of <c>emberkit --help</c> shows it.</summary>
    public const string Synopsis = "keygen KEYFILE";
    /// <summary>The one-line description under the synopsis in the overview.</summary>
    public const string Summary = "make a signing key pair for resource lists (private key to KEYFILE, public key printed)";

    /// <summary>The text of <c>emberkit keygen --help</c>.</summary>
    public const string Help = """
        usage: emberkit keygen KEYFILE

        Makes an ECDSA P-256 key pair for signing resource lists (emberkit pack --server DIR --sign KEYFILE).
        The private key goes to KEYFILE, readable by its owner only; an existing file is never replaced.
        The public key is printed for the build data's "updatePublicKey".

        options:
          -h, --help   show this text

        exit codes: 0 done, 1 KEYFILE cannot be written, 2 a usage error
        """;

    /// <summary>
    /// Writes a new private key to KEYFILE and prints the public key; returns 0, 1 when KEYFILE cannot be written, 2
    /// for a usage error.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string? problem = args switch
        {
            [] => "KEYFILE is missing",
            [var a] when a.StartsWith('-') => $"unknown option '{a}'",
            [_] => null,
            _ => $"unexpected argument '{args[1]}'",
        };
        if (problem is not null) return Cli.UsageError.Report(stderr, "keygen", Synopsis, problem);
        string path = args[0];
        var (privatePem, publicKey) = UpdateSignature.NewKeyPair();
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using var file = new StreamWriter(new FileStream(path, options));
            file.Write(privatePem);
        }
        catch (IOException ex)
        {
            stderr.WriteLine($"emberkit keygen: cannot write {path}: {ex.Message} (an existing key is never replaced)");
            return 1;
        }
        catch (UnauthorizedAccessException ex)
        {
            stderr.WriteLine($"emberkit keygen: cannot write {path}: {ex.Message}");
            return 1;
        }
        stdout.WriteLine("private key written to " + path + " (keep it out of the repository; pack --sign reads it)");
        stdout.WriteLine("put this public key into the build data:");
        stdout.WriteLine("  \"updatePublicKey\": \"" + publicKey + "\"");
        return 0;
    }
}
