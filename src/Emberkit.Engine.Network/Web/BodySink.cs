using System.Security.Cryptography;

namespace Emberkit.Engine.Web;

/// <summary>Where a response body goes while it arrives.</summary>
internal abstract class BodySink : IDisposable
{
    public abstract void Write(ReadOnlySpan<byte> data);

    /// <summary>Called once the whole body has arrived; returns the in-memory body (empty for a file).</summary>
    public abstract byte[] Complete();

    /// <summary>Drops whatever was received; called on every failure path.</summary>
    public abstract void Dispose();

    /// <summary>
    /// A file sink when the plan has a target file (no size limit; through the plan's decoder when it has
    /// one), else a memory sink holding at most the plan's limit. <paramref name="resumeAt"/> is the length of a resumable partial file the server agreed
    /// to continue (0 starts over).
    /// </summary>
    public static BodySink Create(WebRequestPlan plan, long announcedLength, long resumeAt = 0) =>
        plan.TargetFile == null
            ? new MemoryBodySink(plan.MaxBodySize, announcedLength)
            : plan.Decoder != null
                ? DecodingBodySink.Open(plan, announcedLength)
                : new FileBodySink(plan.TargetFile, announcedLength, plan.ExpectedMd5, plan.ResumePartial, resumeAt, plan.WorkingFile);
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

/// <summary>The body's bytes do not have the expected MD5; reported as a check failure.</summary>
internal sealed class BodyCheckException(string message) : Exception(message);

/// <summary>
/// Streams into a working file (by default a temporary file beside the target) and moves it over the target
/// only when complete (and, when an MD5 is expected, only when the bytes have it). A resumable sink uses the
/// fixed partial file of the target, keeps it when the transfer fails so the next attempt can continue it,
/// and deletes it when the finished bytes fail the check. Space for a large body is reserved without
/// changing the file's length, so a partial file always holds exactly the bytes that arrived.
/// </summary>
internal sealed class FileBodySink : BodySink
{
    private readonly string _target;
    private readonly string _temp;
    private readonly byte[]? _expectedMd5;
    private readonly bool _keepPartial;
    private readonly bool _hashInline;
    private readonly IncrementalHash? _md5;
    private FileStream? _stream;
    private byte[]? _hashBuffer;
    private Task? _hashing;

    public FileBodySink(string target, long announcedLength, byte[]? expectedMd5 = null, bool resumable = false, long resumeAt = 0,
        string? workingFile = null)
    {
        _target = Path.GetFullPath(target);
        _temp = workingFile is not null ? Path.GetFullPath(workingFile)
            : resumable ? WebRequest.PartialFileOf(_target)
            : $"{_target}.{Guid.NewGuid():N}.part";
        CreateFolderOf(_target);
        CreateFolderOf(_temp);
        _expectedMd5 = expectedMd5;
        _keepPartial = resumable;
        _md5 = expectedMd5 is null ? null : IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        // A small body arrives in a chunk or two: handing its hash to another thread costs more than it saves.
        _hashInline = announcedLength >= 0 && announcedLength < FileReservation.SmallBody;
        if (resumable && resumeAt > 0 && new FileInfo(_temp) is { Exists: true } partial && partial.Length >= resumeAt)
        {
            _stream = Open(_temp, FileMode.Open, FileAccess.ReadWrite);
            // The bytes already there count towards the hash; anything past the agreed offset is dropped.
            _stream.SetLength(resumeAt);
            HashExisting(_stream, resumeAt);
            _stream.Position = resumeAt;
            if (announcedLength > 0) FileReservation.Reserve(_stream.SafeFileHandle, resumeAt, announcedLength);
            return;
        }
        _stream = Open(_temp, resumable || workingFile is not null ? FileMode.Create : FileMode.CreateNew, FileAccess.Write);
        if (announcedLength > 0) FileReservation.Reserve(_stream.SafeFileHandle, 0, announcedLength);
    }

    // The transfer already writes large chunks; a second buffer would only copy them again.
    private static FileStream Open(string path, FileMode mode, FileAccess access) =>
        new(path, new FileStreamOptions { Mode = mode, Access = access, Share = FileShare.None, BufferSize = 0 });

    private static void CreateFolderOf(string path)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
    }

    /// <summary>The length of the resumable partial file <paramref name="partial"/>, 0 when there is none.</summary>
    public static long PartialLength(string partial)
    {
        try
        {
            var info = new FileInfo(Path.GetFullPath(partial));
            return info.Exists ? info.Length : 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return 0;
        }
    }

    /// <summary>Deletes the resumable partial file <paramref name="partial"/>, if any.</summary>
    public static void DropPartial(string partial) => TryDelete(Path.GetFullPath(partial));

    private void HashExisting(FileStream stream, long length)
    {
        if (_md5 is null) return;
        stream.Position = 0;
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(WebTransports.ChunkSize);
        try
        {
            for (long left = length; left > 0;)
            {
                int n = stream.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
                if (n == 0) break;
                _md5.AppendData(buffer, 0, n);
                left -= n;
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    public override void Write(ReadOnlySpan<byte> data)
    {
        _stream!.Write(data);
        if (_md5 is null) return;
        if (_hashInline)
        {
            _md5.AppendData(data);
            return;
        }
        // The hash of a chunk runs beside the reading of the next one, so checking costs no throughput
        // as long as hashing keeps up with the network. One chunk is hashed at a time, in order.
        _hashing?.Wait();
        if (_hashBuffer is not null && _hashBuffer.Length < data.Length)
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(_hashBuffer);
            _hashBuffer = null;
        }
        _hashBuffer ??= System.Buffers.ArrayPool<byte>.Shared.Rent(Math.Max(data.Length, WebTransports.ChunkSize));
        data.CopyTo(_hashBuffer);
        var (md5, buffer, count) = (_md5, _hashBuffer, data.Length);
        _hashing = Task.Run(() => md5.AppendData(buffer, 0, count));
    }

    private void FinishHashing()
    {
        var hashing = _hashing;
        _hashing = null;
        try { hashing?.Wait(); }
        catch (AggregateException) when (_stream is null) { }
        // Only once no hashing task can still read it does the buffer go back to the pool.
        if (_hashBuffer is { } buffer && hashing is null or { IsCompleted: true })
        {
            _hashBuffer = null;
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    public override byte[] Complete()
    {
        var stream = _stream!;
        _stream = null;
        try
        {
            if (stream.Length != stream.Position) stream.SetLength(stream.Position);
            stream.Dispose();
            if (_md5 is not null)
            {
                _hashing?.Wait();
                _hashing = null;
                var actual = _md5.GetHashAndReset();
                if (!actual.AsSpan().SequenceEqual(_expectedMd5))
                {
                    TryDelete(_temp);
                    throw new BodyCheckException(
                        $"The body's MD5 is {Convert.ToHexStringLower(actual)}, not the expected {Convert.ToHexStringLower(_expectedMd5!)}; the file was not replaced");
                }
            }
            File.Move(_temp, _target, overwrite: true);
        }
        catch (BodyCheckException)
        {
            throw;
        }
        catch
        {
            stream.Dispose();
            if (!_keepPartial) TryDelete(_temp);
            throw;
        }
        finally
        {
            FinishHashing();
            _md5?.Dispose();
        }
        return [];
    }

    public override void Dispose()
    {
        FinishHashing();
        _md5?.Dispose();
        if (_stream == null) return;
        if (_keepPartial)
        {
            // Keep exactly the bytes that arrived: the preallocated rest would pass for received data.
            try { _stream.SetLength(_stream.Position); }
            catch (IOException) { }
        }
        _stream.Dispose();
        _stream = null;
        if (!_keepPartial) TryDelete(_temp);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
