namespace Emberkit.Engine.Web;

/// <summary>Where a response body goes while it arrives.</summary>
internal abstract class BodySink : IDisposable
{
    public abstract void Write(ReadOnlySpan<byte> data);

    /// <summary>Called once the whole body has arrived; returns the in-memory body (empty for a file).</summary>
    public abstract byte[] Complete();

    /// <summary>Drops whatever was received; called on every failure path.</summary>
    public abstract void Dispose();

    public static BodySink Create(string? targetFile, long announcedLength) =>
        targetFile == null ? new MemoryBodySink(announcedLength) : new FileBodySink(targetFile, announcedLength);
}

internal sealed class MemoryBodySink(long announcedLength) : BodySink
{
    // An announced length preallocates the exact buffer, so a well-behaved answer is copied once.
    private byte[] _buffer = announcedLength > 0 && announcedLength < Array.MaxLength ? new byte[announcedLength] : [];
    private int _length;

    public override void Write(ReadOnlySpan<byte> data)
    {
        if (_length + data.Length > _buffer.Length)
        {
            long wanted = Math.Max((long)_length + data.Length, Math.Max(4096L, _buffer.Length * 2L));
            Array.Resize(ref _buffer, (int)Math.Min(wanted, Array.MaxLength));
        }
        data.CopyTo(_buffer.AsSpan(_length));
        _length += data.Length;
    }

    public override byte[] Complete() => _length == _buffer.Length ? _buffer : _buffer[.._length];

    public override void Dispose() => _buffer = [];
}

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
