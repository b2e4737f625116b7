namespace Emberkit.Engine.Web;

/// <summary>Receives the bytes a <see cref="IBodyDecoder"/> puts out.</summary>
public delegate void DecodedBytes(ReadOnlySpan<byte> decoded);

/// <summary>
/// Turns a response body, as it arrives, into the bytes that are saved to <see cref="WebRequest.SaveToFile"/>
/// (a patch applied to the installed file, a compressed file unpacked). Runs on the transfer's thread. Any
/// <see cref="InvalidDataException"/> or <see cref="IOException"/> it throws ends the request as
/// <see cref="WebRequestStatus.CheckFailed"/>, and the target file is left as it was.
/// </summary>
public interface IBodyDecoder : IDisposable
{
    /// <summary>
    /// Called once, before any byte, with the body's announced length (-1 when unknown); returns the length
    /// the decoded bytes will have (-1 when unknown).
    /// </summary>
    long Start(long announcedLength);

    /// <summary>Decodes the next piece of the body.</summary>
    void Decode(ReadOnlySpan<byte> body, DecodedBytes output);

    /// <summary>The body has ended; throws when what arrived does not decode completely.</summary>
    void Finish(DecodedBytes output);
}
