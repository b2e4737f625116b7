namespace Emberkit.Engine.Web;

/// <summary>Where a response body goes while it arrives.</summary>
internal abstract class BodySink : IDisposable
{
    public abstract void Write(ReadOnlySpan<byte> data);

    /// <summary>Called once the whole body has arrived; returns the in-memory body (empty for a file).</summary>
    public abstract byte[] Complete();

    /// <summary>Drops whatever was received; called on every failure path.</summary>
    public abstract void Dispose();

    /// <summary>A file sink when there is a target file (no size limit), else a memory sink holding at most <paramref name="memoryLimit"/> bytes.</summary>
    public static BodySink Create(string? targetFile, long announcedLength, long memoryLimit) =>
        targetFile == null ? new MemoryBodySink(memoryLimit, announcedLength) : new FileBodySink(targetFile, announcedLength);
}

/// <summary>
/// Collects a body in memory, up to a limit. The announced length is a claim, not a promise: a claim past the
/// limit fails at once, and the buffer grows with the bytes that actually arrive (starting from at most
/// <see cref="UpFrontLimit"/>), so a server announcing gigabytes and sending nothing costs nothing.
/// </summary>
internal sealed class MemoryBodySink : BodySink
{
    /// <summary>The most allocated before any byte has arrived, whatever length was announced.</summary>
    public const int UpFrontLimit = 1 << 20;

    private readonly long _limit;
    private readonly long _announced;
    private byte[] _buffer;
    private int _length;

    public MemoryBodySink(long limit, long announcedLength)
    {
        if (announcedLength > limit)
            throw new BodyTooLargeException($"The body is {announcedLength} bytes, more than the in-memory limit of {ByteSizes.Describe(limit)}; " + Advice);
        _limit = limit;
        _announced = announcedLength;
        _buffer = announcedLength > 0 ? new byte[Math.Min(announcedLength, UpFrontLimit)] : [];
    }

    private const string Advice = "raise MaxBodySize or stream the body to a file (SaveToFile).";

    public override void Write(ReadOnlySpan<byte> data)
    {
        long needed = (long)_length + data.Length;
        if (needed > _limit)
            throw new BodyTooLargeException($"The body grew past the in-memory limit of {ByteSizes.Describe(_limit)}; " + Advice);
        if (needed > _buffer.Length)
        {
            // Doubling, but never past the announced length while the server keeps to it (an honest answer
            // then ends in an exactly sized buffer) nor past the limit.
            long ceiling = _announced >= needed ? _announced : _limit;
            long size = Math.Min(Math.Max(needed, Math.Max(4096L, _buffer.Length * 2L)), ceiling);
            Array.Resize(ref _buffer, (int)size);
        }
        data.CopyTo(_buffer.AsSpan(_length));
        _length = (int)needed;
    }

    public override byte[] Complete() => _length == _buffer.Length ? _buffer : _buffer[.._length];

    public override void Dispose() => _buffer = [];
}

/// <summary>An in-memory body would pass its limit; reported as a data error naming the limit.</summary>
internal sealed class BodyTooLargeException(string message) : Exception(message);

/// <summary>Streams into a temporary file beside the target and moves it over the target only when complete.</summary>
internal sealed class FileBodySink : BodySink
{
    private readonly string _target;
    private readonly string _temp;
    private FileStream? _stream;

    public FileBodySink(string target, long announcedLength)
    {
        _target = Path.GetFullPath(target);
        var folder = Path.GetDirectoryName(_target);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        _temp = $"{_target}.{Guid.NewGuid():N}.part";
        _stream = new FileStream(_temp, new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
            BufferSize = 0, // the transfer already writes large chunks; a second buffer would only copy them again
            PreallocationSize = announcedLength > 0 ? announcedLength : 0,
        });
    }

    public override void Write(ReadOnlySpan<byte> data) => _stream!.Write(data);

    public override byte[] Complete()
    {
        var stream = _stream!;
        _stream = null;
        try
        {
            // Preallocation may have reserved more than arrived when the server sent no exact length.
            if (stream.Length != stream.Position) stream.SetLength(stream.Position);
            stream.Dispose();
            File.Move(_temp, _target, overwrite: true);
        }
        catch
        {
            stream.Dispose();
            TryDelete(_temp);
            throw;
        }
        return [];
    }

    public override void Dispose()
    {
        if (_stream == null) return;
        _stream.Dispose();
        _stream = null;
        TryDelete(_temp);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
