namespace Emberkit.Engine.Web;

/// <summary>
/// Everything a finished request reports, built off the main thread and published in one reference swap,
/// so a reader sees either no outcome or all of it.
/// </summary>
internal sealed record WebOutcome(
    WebRequestStatus Status,
    long Code,
    string? Error,
    byte[] Body,
    IReadOnlyDictionary<string, string> Headers,
    long ReceivedBytes)
{
    public static readonly IReadOnlyDictionary<string, string> NoHeaders =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
}
