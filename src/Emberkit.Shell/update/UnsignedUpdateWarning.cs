namespace Emberkit.Shell.Update;

/// <summary>
/// The start-up warning of a build that takes scripts from the network unchecked: update mode on, no list
/// key in the build data, and a resource server or gate reached over plain HTTP, where anyone on the way can
/// change what is downloaded and run.
/// </summary>
public static class UnsignedUpdateWarning
{
    /// <summary>The warning line, or null when the build is not exposed that way.</summary>
    public static string? For(bool updateMode, string? publicKey, IEnumerable<string?> addresses)
    {
        if (!updateMode || !string.IsNullOrWhiteSpace(publicKey)) return null;
        var plain = addresses.Where(a => a is not null && a.StartsWith("http://", StringComparison.OrdinalIgnoreCase)).Distinct().ToList();
        if (plain.Count == 0) return null;
        return "[GameManager] UpdateMode is on, the build data has no \"updatePublicKey\" and " + string.Join(", ", plain)
            + (plain.Count == 1 ? " is" : " are") + " plain HTTP: downloaded scripts would run unchecked. Sign the resource lists"
            + " (emberkit keygen, then pack --sign; see docs/guide-release.md) or serve them over HTTPS.";
    }
}
