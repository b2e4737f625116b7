using System.Security.Cryptography;
using System.Text;

namespace Emberkit.Shell.Update.Delta;

/// <summary>
/// The signature "delta.txt.sig" of a side list, made with the key that signs the resource list: ECDSA over
/// P-256 with SHA-256, base64 of the 64-byte r|s form. The signed bytes are a label of their own (so neither
/// signature can stand for the other), the SHA-256 of the exact resource list the side list belongs to, and
/// the side list's bytes: a side list is accepted only beside the (signed) list it was made for, which
/// already binds the app, the resource version and the stamp.
/// </summary>
public static class DeltaSignature
{
    private static readonly byte[] Label = Encoding.ASCII.GetBytes("emberkit delta.txt signature 1\n");

    /// <summary>The bytes a side list's signature covers: the label, the resource list's SHA-256 in lower-case hex and LF, then the side list.</summary>
    public static byte[] SignedBytes(ReadOnlySpan<byte> resourceList, ReadOnlySpan<byte> sideList)
    {
        var head = Encoding.ASCII.GetBytes(Convert.ToHexStringLower(SHA256.HashData(resourceList)) + "\n");
        var all = new byte[Label.Length + head.Length + sideList.Length];
        Label.CopyTo(all, 0);
        head.CopyTo(all, Label.Length);
        sideList.CopyTo(all.AsSpan(Label.Length + head.Length));
        return all;
    }

    /// <summary>The signature text, made with a P-256 private key in PEM form.</summary>
    public static string Sign(string privateKeyPem, ReadOnlySpan<byte> resourceList, ReadOnlySpan<byte> sideList)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(privateKeyPem);
        if (key.KeySize != 256) throw new CryptographicException($"the key is a {key.KeySize}-bit key, not a P-256 key");
        return Convert.ToBase64String(key.SignData(SignedBytes(resourceList, sideList), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
    }

    /// <summary>Why the signature does not hold for the side list beside that resource list, or null when it does.</summary>
    public static string? Verify(ECDsa key, ReadOnlySpan<byte> resourceList, ReadOnlySpan<byte> sideList, string signatureText)
    {
        byte[] signature;
        try { signature = Convert.FromBase64String(signatureText.Trim()); }
        catch (FormatException) { return "the signature is not base64 text"; }
        if (signature.Length != 64) return $"the signature has {signature.Length} bytes, not 64";
        return key.VerifyData(SignedBytes(resourceList, sideList), signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)
            ? null
            : "the signature does not match the side list and its resource list";
    }
}
