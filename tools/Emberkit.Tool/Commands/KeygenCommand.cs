using Emberkit.Shell.Update;

namespace Emberkit.Tool.Commands;

/// <summary>
/// emberkit keygen KEYFILE: makes the key pair that signs resource lists. The private key goes to KEYFILE
/// (PKCS#8 PEM, readable by its owner only, never overwritten); the public key is printed for the build
/// data's "updatePublicKey".
/// </summary>
public static class KeygenCommand
{
    public const string Usage = "keygen KEYFILE   make a signing key pair for resource lists (private key to KEYFILE, public key printed)";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length != 1 || args[0].StartsWith("--", StringComparison.Ordinal))
        {
            stderr.WriteLine("usage: emberkit " + Usage);
            return 2;
        }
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
