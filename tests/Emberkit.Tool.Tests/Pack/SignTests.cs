/*
 * Takes an update key through its whole life: keygen creates it, pack signs a server list with it,
 * and the client's own verification accepts the result with the public key that keygen printed.
 * The steps share one key file and depend on their order, since the last ones reuse the key and
 * then overwrite it with junk to provoke failures. Exit codes tell the outcomes apart: 0 for
 * success, 1 for a failed operation and 2 for signing without a server folder.
 */
using System.Text;
using Emberkit.Shell.Framework.Config;
using Emberkit.Shell.Update;
using Emberkit.Shell.Update.Files;

namespace Emberkit.Tool.Tests.Pack;

/// <summary>keygen and pack --sign: the signature the packer writes is the one a client with the printed key accepts.</summary>
public sealed class SignTests : IDisposable
{
    private readonly PackFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void A_generated_key_signs_the_server_list_for_its_stamp_and_is_never_overwritten()
    {
        string keyFile = Path.Combine(_fixture.Root, "update.pem");
        var (code, output, _) = PackFixture.Cli("keygen", keyFile);
        Assert.Equal(0, code);
        // Takes the text inside the second pair of quotes. Splitting a "name": "value" line at the
        // quotes gives an empty piece, name, the colon, then value at index 3, so other quoted
        // text printed earlier would shift the result.
        string publicKey = output.Split('"')[3];
        // Only the owner may read or write the private key. The check is left out on Windows,
        // where GetUnixFileMode is not supported.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        // The header of a PEM private key contains this word, so the check catches the secret half
        // being printed to the console.
        Assert.DoesNotContain("PRIVATE", output);

        string server = Path.Combine(_fixture.Root, "server");
        Assert.Equal(0, _fixture.Pack(_fixture.Out(), "--server", server, "--sign", keyFile).Code);
        // The last two folder names mirror the stamp verified below: vR1 for "R1" and r1 for the
        // number 1.
        string folder = Path.Combine(server, "android", "vR1", "r1");
        using var key = BuildData.ParseUpdatePublicKey(publicKey)!;
        // Read as raw bytes because that is what Verify checks; decoding to text and back could
        // change them and break the signature.
        byte[] list = File.ReadAllBytes(Path.Combine(folder, ResourceList.FileName));
        string signature = File.ReadAllText(Path.Combine(folder, UpdateSignature.FileName));
        // The app name is part of the signed stamp, so it is read from the same settings file that
        // was packed instead of being written out here.
        string app = Emberkit.Shell.Framework.Config.LuaGameSettingsCo.LoadFile(Path.Combine(_fixture.Source, "LuaGameSettingsCo.json")).AppName ?? "";
        // Verify returns null when the signature is accepted and a non-null result when it is not.
        // The three calls after this one each change a single part of the stamp (number, version,
        // app name), proving that each part is bound by the signature.
        Assert.Null(UpdateSignature.Verify(key, new(app, "R1", 1), list, signature));
        Assert.NotNull(UpdateSignature.Verify(key, new(app, "R1", 2), list, signature));
        Assert.NotNull(UpdateSignature.Verify(key, new(app, "R2", 1), list, signature));
        Assert.NotNull(UpdateSignature.Verify(key, new(app + "x", "R1", 1), list, signature));

        // The file exists by now, so keygen has to refuse instead of replacing a key that may
        // already be in use.
        Assert.Equal(1, PackFixture.Cli("keygen", keyFile).Code);
        // The key is still valid here; what differs from the signing call above is the missing
        // --server, which gives code 2 instead of 1.
        Assert.Equal(2, _fixture.Pack(_fixture.Out(), "--sign", keyFile).Code);
        File.WriteAllText(keyFile, "not a key");
        // Repeats the arguments that worked before, so the changed key file is the only new cause
        // for the failure.
        var (badCode, _, err) = _fixture.Pack(_fixture.Out(), "--server", server, "--sign", keyFile);
        // Comparing both values as one tuple requires the exit code and the reason together;
        // another error that also exits with 1 would not pass.
        Assert.Equal((1, true), (badCode, err.Contains("not a P-256 private key", StringComparison.Ordinal)));
    }
}
