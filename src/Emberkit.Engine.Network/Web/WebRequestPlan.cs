namespace Emberkit.Engine.Web;

/// <summary>The settings of a request, frozen at send time so the transfer thread never reads a mutable object.</summary>
internal sealed record WebRequestPlan(
    string Url,
    string Method,
    IReadOnlyList<KeyValuePair<string, string>> Headers,
    byte[]? Body,
    int TimeoutSeconds,
    string? TargetFile,
    long MaxBodySize,
    System.Net.Security.RemoteCertificateValidationCallback? CertificateCheck = null,
    byte[]? ExpectedMd5 = null,
    bool ResumePartial = false,
    string? WorkingFile = null,
    Func<IBodyDecoder>? Decoder = null,
    bool SmallBodyInPlace = false)
{
    /// <summary>Where a resumable transfer keeps its bytes between attempts; null when it does not resume.</summary>
    public string? PartialFile => ResumePartial && TargetFile != null ? WorkingFile ?? WebRequest.PartialFileOf(TargetFile) : null;
}
