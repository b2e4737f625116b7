using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace Emberkit.Engine.Web;

/// <summary>Where a response body goes while it arrives.</summary>
internal abstract class BodySink : IDisposable
{
    /// <summary>
    /// Where the next bytes of the body are read: <paramref name="spare"/> (the copy loop's own buffer), or
    /// room of the sink's own that it keeps the bytes in, so <see cref="Write"/> takes them without a copy.
    /// </summary>
    public virtual ValueTask<Memory<byte>> NextBufferAsync(Memory<byte> spare, CancellationToken ct) => new(spare);

    public abstract void Write(ReadOnlySpan<byte> data);

    /// <summary>Called once the whole body has arrived; returns the in-memory body (empty for a file).</summary>
    public abstract byte[] Complete();

    /// <summary>Drops whatever was received; called on every failure path.</summary>
    public abstract void Dispose();

    /// <summary>
    /// A file sink when the plan has a target file (no size limit; through the plan's decoder when it has
    /// one), else a memory sink holding at most the plan's limit. <paramref name="resumeAt"/> is the length of a
    /// resumable partial file the server agreed to continue (0 starts over); <paramref name="inPlace"/> lets a
    /// small body go straight into the target where the plan allows it (an answer that continues no partial file).
    /// </summary>
    public static BodySink Create(WebRequestPlan plan, long announcedLength, long resumeAt = 0, bool inPlace = false) =>
        plan.TargetFile == null
            ? new MemoryBodySink(plan.MaxBodySize, announcedLength)
            : plan.Decoder != null
                ? DecodingBodySink.Open(plan, announcedLength)
                : new FileBodySink(plan.TargetFile, announcedLength, plan.ExpectedMd5, plan.ResumePartial, resumeAt, plan.WorkingFile,
                    inPlace && plan.SmallBodyInPlace);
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
/// changing the file's length, so a partial file always holds exactly the bytes that arrived. A small body
/// whose caller allows it is written straight into the target instead (<see cref="InPlaceLimit"/>).
/// Folders are made only when a file cannot be opened or moved for want of one: most bodies go to folders
/// that exist, and asking first would cost every file the calls.
/// </summary>
internal sealed class FileBodySink : BodySink
{
    /// <summary>
    /// Bodies announced below this go straight into the target when the request allows it: a body of a
    /// chunk or less gains nothing from being continued, and the working file's create and move (a move
    /// across folders takes a lock of the whole file system) cost more than the transfer itself.
    /// </summary>
    public const long InPlaceLimit = 64 * 1024;

    private readonly string _target;
    private readonly string _temp;
    private readonly byte[]? _expectedMd5;
    private readonly bool _keepPartial;
    private readonly bool _inPlace;
    private readonly IncrementalHash? _md5;
    private SafeFileHandle? _file;
    private long _position;
    private long _reservedEnd;
    private BackgroundHash? _background;

    public FileBodySink(string target, long announcedLength, byte[]? expectedMd5 = null, bool resumable = false, long resumeAt = 0,
        string? workingFile = null, bool inPlace = false)
    {
        _target = Path.GetFullPath(target);
        _inPlace = inPlace && resumeAt == 0 && announcedLength >= 0 && announcedLength < InPlaceLimit;
        _temp = _inPlace ? _target
            : workingFile is not null ? Path.GetFullPath(workingFile)
            : resumable ? WebRequest.PartialFileOf(_target)
            : $"{_target}.{Guid.NewGuid():N}.part";
        _expectedMd5 = expectedMd5;
        _keepPartial = resumable && !_inPlace;
        _md5 = expectedMd5 is null ? null : IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        // A small body arrives in a chunk or two: handing its hash to another thread costs more than it saves.
        bool hashInline = announcedLength >= 0 && announcedLength < FileReservation.SmallBody;
        if (_md5 is not null && !hashInline) _background = new BackgroundHash(_md5);
        if (_inPlace)
        {
            _file = OpenReplacing(_target);
            return;
        }
        if (resumable && resumeAt > 0 && new FileInfo(_temp) is { Exists: true } partial && partial.Length >= resumeAt)
        {
            _file = Open(_temp, FileMode.Open, FileAccess.ReadWrite);
            // The bytes already there count towards the hash; anything past the agreed offset is dropped.
            RandomAccess.SetLength(_file, resumeAt);
            HashExisting(_file, resumeAt);
            _position = resumeAt;
            Reserve(resumeAt, announcedLength);
            return;
        }
        _file = Open(_temp, resumable || workingFile is not null ? FileMode.Create : FileMode.CreateNew, FileAccess.Write);
        Reserve(0, announcedLength);
    }

    private void Reserve(long offset, long length)
    {
        if (length > 0 && FileReservation.Reserve(_file!, offset, length)) _reservedEnd = offset + length;
    }

    // The transfer already writes large chunks: the file is written through its handle, with no buffer.
    private static SafeFileHandle Open(string path, FileMode mode, FileAccess access, FileShare share = FileShare.None)
    {
        try
        {
            return File.OpenHandle(path, mode, access, share);
        }
        catch (IOException ex) when (mode != FileMode.Open && MissingFolder(ex))
        {
            CreateFolderOf(path);
            return File.OpenHandle(path, mode, access, share);
        }
    }

    // A new file in place of the old one: an earlier file is unlinked first, so whoever still reads it
    // keeps its bytes, and nothing but the new body is ever in the new file. It stands under its own name
    // while it arrives, so a reader may open it (and finds it short until it is complete).
    private static SafeFileHandle OpenReplacing(string path)
    {
        try
        {
            return Open(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
        }
        catch (IOException) when (File.Exists(path))
        {
            File.Delete(path);
            return Open(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
        }
    }

    private static void MoveIntoPlace(string from, string to)
    {
        try
        {
            File.Move(from, to, overwrite: true);
        }
        catch (IOException ex) when (MissingFolder(ex) && File.Exists(from))
        {
            CreateFolderOf(to);
            File.Move(from, to, overwrite: true);
        }
    }

    // A file that cannot be created for want of its folder is reported as a missing folder, or as a missing
    // file when another transfer made the folder between the failure and the system's look at it.
    private static bool MissingFolder(IOException ex) => ex is DirectoryNotFoundException or FileNotFoundException;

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

    private void HashExisting(SafeFileHandle file, long length)
    {
        if (_md5 is null) return;
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(WebTransports.ChunkSize);
        try
        {
            for (long at = 0; at < length;)
            {
                int n = RandomAccess.Read(file, buffer.AsSpan(0, (int)Math.Min(buffer.Length, length - at)), at);
                if (n == 0) break;
                _md5.AppendData(buffer, 0, n);
                at += n;
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    // A large body is read straight into the buffers of its background hash.
    public override ValueTask<Memory<byte>> NextBufferAsync(Memory<byte> spare, CancellationToken ct) =>
        _background is null ? new(spare) : _background.NextBufferAsync(ct);

    public override void Write(ReadOnlySpan<byte> data)
    {
        // The file is written here, on the receiving side, so it always holds exactly the bytes that arrived;
        // only the hash lags behind, by a few chunks at most.
        RandomAccess.Write(_file!, data, _position);
        _position += data.Length;
        if (_background is not null) _background.Append(data);
        else _md5?.AppendData(data);
    }

    private void FinishHashing()
    {
        _background?.Dispose();
        _background = null;
    }

    public override byte[] Complete()
    {
        var file = _file!;
        _file = null;
        try
        {
            // Space reserved past the end of a short body goes back.
            if (_reservedEnd > _position) RandomAccess.SetLength(file, _position);
            file.Dispose();
            if (_md5 is not null)
            {
                _background?.Finish();
                var actual = _md5.GetHashAndReset();
                if (!actual.AsSpan().SequenceEqual(_expectedMd5))
                {
                    TryDelete(_temp);
                    throw new BodyCheckException(
                        $"The body's MD5 is {Convert.ToHexStringLower(actual)}, not the expected {Convert.ToHexStringLower(_expectedMd5!)}; "
                        + (_inPlace ? "the file was removed" : "the file was not replaced"));
                }
            }
            if (!_inPlace) MoveIntoPlace(_temp, _target);
        }
        catch (BodyCheckException)
        {
            throw;
        }
        catch
        {
            file.Dispose();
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
        if (_file == null) return;
        if (_keepPartial)
        {
            // Keep exactly the bytes that arrived: the preallocated rest would pass for received data.
            try { RandomAccess.SetLength(_file, _position); }
            catch (IOException) { }
        }
        _file.Dispose();
        _file = null;
        if (!_keepPartial) TryDelete(_temp);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
