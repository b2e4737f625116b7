namespace Emberkit.Engine.Web;

/// <summary>How a web request ended.</summary>
public enum WebRequestStatus
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress,

    /// <summary>The whole answer arrived with a status below 400 (or the local file was read).</summary>
    Success,

    /// <summary>No complete answer: refused connection, unknown host, TLS failure, time-out, a body cut
    /// short, a missing local file, or the request was released while running.</summary>
    ConnectFailed,

    /// <summary>The server answered with a status of 400 or above; the body is still available.</summary>
    ErrorStatus,

    /// <summary>The answer arrived but could not be stored: the target file could not be written, or a body
    /// collected in memory passed <see cref="WebRequest.MaxBodySize"/>.</summary>
    StoreFailed,

    /// <summary>The whole answer arrived but its bytes do not have the expected MD5
    /// (<see cref="WebRequest.ExpectedMD5"/>); the target file was not replaced.</summary>
    CheckFailed,
}
