using System.Runtime.InteropServices;
using ZstdSharp.Unsafe;
using static ZstdSharp.Unsafe.Methods;

namespace Emberkit.Shell.Update.Delta;

/// <summary>Receives the bytes a <see cref="PatchApplier"/> puts out.</summary>
public delegate void PatchOutput(ReadOnlySpan<byte> bytes);

/// <summary>
/// Applies one zstd frame as its bytes arrive: a patch made "from a reference" (the reference is the file
/// the device has) or, without a reference, a compressed file. Pure: bytes in, bytes out, no files.
/// <para>
/// Memory is bounded whatever the frame claims: the reference is held once (outside the managed heap, freed
/// on <see cref="Dispose"/>), and the decoder's window is at most the smaller of the result's size and
/// 2^<see cref="WindowLogMax"/> bytes. A frame that asks for a larger window is refused. Patches are only
/// applied while reference plus result stay within <see cref="MaxPatchBytes"/>, so applying one holds at most
/// 32 MiB plus about 300 KiB of decoder tables and buffers; larger files are sent whole (compressed, whose
/// window the packer keeps to 8 MiB).
/// </para>
/// <para>
/// The output is refused as soon as it would pass the listed result size, and at the end when it falls short
/// of it, when the frame is incomplete, or when bytes follow the frame.
/// </para>
/// </summary>
public sealed unsafe class PatchApplier : IDisposable
{
    /// <summary>The most bytes of reference plus result a patch is applied for.</summary>
    public const long MaxPatchBytes = 32L << 20;

    /// <summary>The largest window a frame may ask for: 32 MiB.</summary>
    public const int WindowLogMax = 25;

    private const int OutputChunk = 128 * 1024;

    private readonly long _resultSize;
    private ZSTD_DCtx_s* _context;
    private byte* _reference;
    private int _referenceLength;
    private byte* _output;
    private readonly byte[] _head = new byte[18]; // the longest frame header
    private int _headLength; // -1 once the header has been checked
    private long _produced;
    private bool _frameDone;

    private PatchApplier(long resultSize)
    {
        _resultSize = resultSize;
    }

    /// <summary>The bytes put out so far.</summary>
    public long Produced => _produced;

    /// <summary>The memory the applier holds now: the reference, the decoder with its window and the output buffer.</summary>
    public long MemoryInUse => _context == null ? 0 : (long)ZSTD_sizeof_DStream(_context) + _referenceLength + OutputChunk;

    /// <summary>
    /// An applier for a frame whose result has <paramref name="resultSize"/> bytes. With a reference of
    /// <paramref name="referenceLength"/> bytes (0 for a compressed file), <paramref name="fillReference"/> is
    /// called once with the buffer to fill; it may throw to abandon the applier.
    /// </summary>
    /// <exception cref="InvalidDataException">The sizes are past the bounds.</exception>
    public static PatchApplier Create(long resultSize, int referenceLength = 0, SpanAction? fillReference = null)
    {
        if (resultSize < 0) throw new InvalidDataException($"a result size of {resultSize} bytes");
        if (referenceLength < 0 || (referenceLength > 0 && (long)referenceLength + resultSize > MaxPatchBytes))
            throw new InvalidDataException($"a {referenceLength}-byte reference for a {resultSize}-byte result is past the patch bound of {MaxPatchBytes >> 20} MiB");
        var applier = new PatchApplier(resultSize);
        try
        {
            applier.Open(referenceLength, fillReference);
            return applier;
        }
        catch
        {
            applier.Dispose();
            throw;
        }
    }

    /// <summary>Fills a buffer the applier owns.</summary>
    public delegate void SpanAction(Span<byte> buffer);

    private void Open(int referenceLength, SpanAction? fillReference)
    {
        _context = ZSTD_createDCtx();
        if (_context == null) throw new InsufficientMemoryException("no zstd decoder context");
        Check(ZSTD_DCtx_setParameter(_context, ZSTD_dParameter.ZSTD_d_windowLogMax, WindowLogMax));
        _output = (byte*)NativeMemory.Alloc(OutputChunk);
        if (referenceLength == 0) return;
        _reference = (byte*)NativeMemory.Alloc((nuint)referenceLength);
        _referenceLength = referenceLength;
        fillReference?.Invoke(new Span<byte>(_reference, referenceLength));
        // The reference is the window's history for the one frame that follows; it stays where it is.
        Check(ZSTD_DCtx_refPrefix(_context, _reference, (nuint)referenceLength));
    }

    /// <summary>Decodes the next piece of the frame.</summary>
    /// <exception cref="InvalidDataException">The frame is damaged, asks too much, or expands past the result size.</exception>
    public void Write(ReadOnlySpan<byte> input, PatchOutput output)
    {
        ObjectDisposedException.ThrowIf(_context == null, this);
        if (input.IsEmpty) return;
        if (_frameDone) throw new InvalidDataException("bytes follow the end of the frame");
        if (_headLength >= 0)
        {
            // The frame header is read before any decoding: it must declare the listed size and a window
            // within the bound, so a frame cannot make the decoder allocate more than the bound says.
            int take = Math.Min(input.Length, _head.Length - _headLength);
            input[..take].CopyTo(_head.AsSpan(_headLength));
            _headLength += take;
            input = input[take..];
            if (!CheckHeader())
            {
                if (_headLength == _head.Length) throw new InvalidDataException("the frame header is damaged");
                return;
            }
            int held = _headLength;
            _headLength = -1;
            Decode(_head.AsSpan(0, held), output);
            if (input.IsEmpty) return;
            if (_frameDone) throw new InvalidDataException("bytes follow the end of the frame");
        }
        Decode(input, output);
    }

    // True once the header is complete and acceptable; false while more bytes are needed.
    private bool CheckHeader()
    {
        ZSTD_frameHeader header;
        nuint need;
        fixed (byte* head = _head) need = ZSTD_getFrameHeader(&header, head, (nuint)_headLength);
        Check(need);
        if (need != 0) return false;
        if (header.frameType != ZSTD_frameType_e.ZSTD_frame) throw new InvalidDataException("not a zstd frame");
        if (header.frameContentSize != (ulong)_resultSize)
            throw new InvalidDataException(header.frameContentSize >= ulong.MaxValue - 1 // unknown or not given
                ? "the frame does not declare its size"
                : $"the frame declares {header.frameContentSize} bytes, not the listed {_resultSize}");
        if (header.windowSize > 1UL << WindowLogMax)
            throw new InvalidDataException($"the frame asks for a {header.windowSize >> 20} MiB window, past the bound of {1 << (WindowLogMax - 20)} MiB");
        return true;
    }

    private void Decode(ReadOnlySpan<byte> input, PatchOutput output)
    {
        fixed (byte* src = input)
        {
            var inBuffer = new ZSTD_inBuffer_s { src = src, size = (nuint)input.Length, pos = 0 };
            while (true)
            {
                var outBuffer = new ZSTD_outBuffer_s { dst = _output, size = OutputChunk, pos = 0 };
                nuint hint = ZSTD_decompressStream(_context, &outBuffer, &inBuffer);
                Check(hint);
                Emit((int)outBuffer.pos, output);
                if (hint == 0)
                {
                    _frameDone = true;
                    if (inBuffer.pos != inBuffer.size) throw new InvalidDataException("bytes follow the end of the frame");
                    return;
                }
                // A full output buffer may hide more output; otherwise all input is taken.
                if (inBuffer.pos == inBuffer.size && outBuffer.pos < outBuffer.size) return;
            }
        }
    }

    /// <summary>The frame has ended.</summary>
    /// <exception cref="InvalidDataException">The frame is incomplete or its result is shorter than listed.</exception>
    public void Finish(PatchOutput output)
    {
        ObjectDisposedException.ThrowIf(_context == null, this);
        if (_headLength >= 0) throw new InvalidDataException(_headLength == 0 ? "the body is empty" : "the frame ends inside its header");
        if (!_frameDone) throw new InvalidDataException($"the frame ends early, after {_produced} of {_resultSize} bytes");
        if (_produced != _resultSize) throw new InvalidDataException($"the result has {_produced} bytes, not the listed {_resultSize}");
    }

    /// <summary>Applies a whole frame at once (a patch with its reference, or a compressed file with none).</summary>
    /// <exception cref="InvalidDataException">As for <see cref="Write"/> and <see cref="Finish"/>.</exception>
    public static byte[] Apply(ReadOnlySpan<byte> reference, ReadOnlySpan<byte> frame, long resultSize)
    {
        var copy = reference.ToArray();
        using var applier = Create(resultSize, copy.Length, buffer => copy.CopyTo(buffer));
        using var result = new MemoryStream();
        PatchOutput sink = bytes => result.Write(bytes);
        applier.Write(frame, sink);
        applier.Finish(sink);
        return result.ToArray();
    }

    private void Emit(int count, PatchOutput output)
    {
        if (count == 0) return;
        if (_produced + count > _resultSize)
            throw new InvalidDataException($"the result expands past its listed size of {_resultSize} bytes");
        _produced += count;
        output(new ReadOnlySpan<byte>(_output, count));
    }

    private static void Check(nuint code)
    {
        if (ZSTD_isError(code)) throw new InvalidDataException("zstd: " + ZSTD_getErrorName(code));
    }

    /// <summary>Frees the decoder, the reference and the output buffer (native memory); safe to call twice.</summary>
    public void Dispose()
    {
        if (_context != null) ZSTD_freeDCtx(_context);
        _context = null;
        if (_reference != null) NativeMemory.Free(_reference);
        _reference = null;
        if (_output != null) NativeMemory.Free(_output);
        _output = null;
        GC.SuppressFinalize(this);
    }

    /// <summary>Frees the native memory of an applier that was never disposed.</summary>
    ~PatchApplier() => Dispose();
}
