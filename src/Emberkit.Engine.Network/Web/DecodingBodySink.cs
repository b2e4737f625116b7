/*
 * Open starts the plan's decoder, which turns the announced length into the decoded length the
 * file sink is opened with. Write then pushes chunks through the decoder into that sink, and
 * Complete finishes the decoder before the file.
 */
namespace Emberkit.Engine.Web;

/// <summary>
/// Passes a body through its request's decoder into a file sink: the file holds (and the expected MD5
/// checks) the decoded bytes. A decoder that refuses the body leaves the target untouched.
/// </summary>
internal sealed class DecodingBodySink : BodySink
{
    private readonly IBodyDecoder _decoder;
    private readonly FileBodySink _file;
    private readonly DecodedBytes _output;

    private DecodingBodySink(IBodyDecoder decoder, FileBodySink file)
    {
        _decoder = decoder;
        _file = file;
        _output = file.Write;
    }

    public static DecodingBodySink Open(WebRequestPlan plan, long announcedLength)
    {
        var decoder = plan.Decoder!();
        try
        {
            long decodedLength = Guard(() => decoder.Start(announcedLength));
            return new DecodingBodySink(decoder, new FileBodySink(plan.TargetFile!, decodedLength, plan.ExpectedMd5, workingFile: plan.WorkingFile));
        }
        catch
        {
            // No sink owns the decoder yet, so a failed Start or file opening must release it
            // here.
            decoder.Dispose();
            throw;
        }
    }

    public override void Write(ReadOnlySpan<byte> data)
    {
        try { _decoder.Decode(data, _output); }
        catch (InvalidDataException ex) { throw Refused(ex); }
    }

    public override byte[] Complete()
    {
        // Finish is handed the output too, so it must precede the file's completion; if it throws,
        // the file is not completed.
        try { _decoder.Finish(_output); }
        catch (InvalidDataException ex) { throw Refused(ex); }
        return _file.Complete();
    }

    public override void Dispose()
    {
        _decoder.Dispose();
        _file.Dispose();
    }

    /// <summary>
    /// Wraps I/O and access errors from Start as refusals too; in Write and Complete those pass
    /// through unchanged.
    /// </summary>
    private static T Guard<T>(Func<T> step)
    {
        try { return step(); }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException) { throw Refused(ex); }
    }

    private static BodyCheckException Refused(Exception ex) => new("The body cannot be decoded: " + ex.Message + "; the file was not replaced");
}
