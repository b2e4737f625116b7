using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Emberkit.Shell.Framework.Config;

namespace Emberkit.Shell.Update.Files;

/// <summary>
/// The detached signature of a server's resource list, "files.txt.sig" beside it: ECDSA over P-256 with
/// SHA-256, written as base64 of the 64-byte r|s form. The signed bytes are a fixed label, the server's
/// version stamp in decimal and LF, then the list's exact bytes, so a list cannot be served with another
/// stamp than the one it was signed with. The public key lives in the build data ("updatePublicKey",
/// base64 of its SubjectPublicKeyInfo); without one, lists are taken unsigned.
/// </summary>
public static class UpdateSignature
{
    /// <summary>The signature's file name, beside the list on the resource server.</summary>
    public const string FileName = "files.txt.sig";

    private static readonly byte[] Label = Encoding.ASCII.GetBytes("emberkit files.txt signature 2\n");

    /// <summary>What a list is signed for besides its bytes: the app (AppName), its ResVersion and the server's stamp.</summary>
    public readonly record struct Scope(string AppName, string ResVersion, int Stamp);

    /// <summary>The bytes a signature covers.</summary>
    public static byte[] SignedBytes(Scope scope, ReadOnlySpan<byte> list)
    {
        // A line break inside a name could shift the fields and make two scopes sign alike; names cannot hold one.
        if (scope.AppName.Contains('\n') || scope.ResVersion.Contains('\n'))
            throw new ArgumentException("the app name and resource version of a signature hold no line break", nameof(scope));
        var head = Encoding.UTF8.GetBytes(scope.AppName + "\n" + scope.ResVersion + "\n" + scope.Stamp.ToString(CultureInfo.InvariantCulture) + "\n");
        var all = new byte[Label.Length + head.Length + list.Length];
        Label.CopyTo(all, 0);
        head.CopyTo(all, Label.Length);
        list.CopyTo(all.AsSpan(Label.Length + head.Length));
        return all;
    }

    /// <summary>The signature text for a list with its scope, made with a private key in PEM (PKCS#8 or EC) form.</summary>
    public static string Sign(string privateKeyPem, Scope scope, ReadOnlySpan<byte> list)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(privateKeyPem);
        if (key.KeySize != 256) throw new CryptographicException($"the key is a {key.KeySize}-bit key, not a P-256 key");
        return Convert.ToBase64String(key.SignData(SignedBytes(scope, list), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
    }

    /// <summary>Why <paramref name="signatureText"/> is not a valid signature of the list for its scope, or null when it is.</summary>
    public static string? Verify(ECDsa key, Scope scope, ReadOnlySpan<byte> list, string signatureText)
    {
        byte[] signature;
        try { signature = Convert.FromBase64String(signatureText.Trim()); }
        catch (FormatException) { return "the signature is not base64 text"; }
        if (signature.Length != 64) return $"the signature has {signature.Length} bytes, not 64";
        return key.VerifyData(SignedBytes(scope, list), signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)
            ? null
            : "the signature does not match the list for this app, resource version and version stamp";
    }

    /// <summary>A new P-256 key pair: the private key as PKCS#8 PEM and the public key as base64 for the build data.</summary>
    public static (string PrivateKeyPem, string PublicKey) NewKeyPair()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKeyPem(), Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
    }

    /// <summary>The public key of the build data, or null when it holds none.</summary>
    /// <exception cref="ShellConfigurationException">The value is no P-256 public key.</exception>
    public static ECDsa? PublicKeyOf(BuildData data) => BuildData.ParseUpdatePublicKey(data.UpdatePublicKey);
}
