using Emberkit.Shell.Update;
using Emberkit.Shell.Update.Delta;
using ZstdSharp.Unsafe;
using static ZstdSharp.Unsafe.Methods;

namespace Emberkit.Tool.Pack;

/// <summary>
/// Makes the zstd frames the client's <see cref="PatchApplier"/> takes: a patch of a file from its earlier
/// content (zstd's "patch from a reference": the earlier content is the window's history, long-distance
/// matching finds what stayed), or the file compressed alone. Frames declare their size, carry no checksum
/// (the client checks the MD5) and keep their window within what the client accepts: a patch's covers the
/// reference and the result, a compressed file's at most 8 MiB.
/// </summary>
public static unsafe class PatchMaker
{
    /// <summary>zstd's level 19: frames are made once per content pair and sent to every device.</summary>
    public const int Level = 19;

    /// <summary>The window a compressed whole file uses at most: 8 MiB, level 19's own for large inputs.</summary>
    public const int CompressWindowLogMax = 23;

    private const int Chunk = 128 * 1024;

    /// <summary>The patch that turns <paramref name="reference"/> into <paramref name="result"/>.</summary>
    /// <exception cref="ArgumentException">Reference and result together are past <see cref="PatchApplier.MaxPatchBytes"/>.</exception>
    public static byte[] Patch(ReadOnlySpan<byte> reference, ReadOnlySpan<byte> result)
    {
        long total = (long)reference.Length + result.Length;
        if (total > PatchApplier.MaxPatchBytes)
            throw new ArgumentException($"{total} bytes of reference and result are past the patch bound of {PatchApplier.MaxPatchBytes} bytes");
        return Make(reference, result, WindowLog(total, PatchApplier.WindowLogMax), longMatches: true);
    }

    /// <summary><paramref name="data"/> compressed alone.</summary>
    public static byte[] Compress(ReadOnlySpan<byte> data) => Make([], data, WindowLog(data.Length, CompressWindowLogMax), longMatches: false);

    private static int WindowLog(long span, int max)
    {
        int log = 10; // zstd's smallest window
        while (log < max && (1L << log) < span) log++;
        return log;
    }

    private static byte[] Make(ReadOnlySpan<byte> reference, ReadOnlySpan<byte> data, int windowLog, bool longMatches)
    {
        var context = ZSTD_createCCtx();
        if (context == null) throw new InsufficientMemoryException("no zstd encoder context");
        try
        {
            Check(ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_compressionLevel, Level));
            Check(ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_windowLog, windowLog));
            Check(ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_checksumFlag, 0));
            Check(ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_contentSizeFlag, 1));
            // 1 is zstd's "enable" (0 would leave it to zstd's own choice).
            if (longMatches) Check(ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_enableLongDistanceMatching, 1));
            Check(ZSTD_CCtx_setPledgedSrcSize(context, (ulong)data.Length));
            var output = new byte[(int)ZSTD_compressBound((nuint)data.Length) + Chunk];
            fixed (byte* refBytes = reference)
            fixed (byte* src = data)
            fixed (byte* dst = output)
            {
                if (reference.Length > 0) Check(ZSTD_CCtx_refPrefix(context, refBytes, (nuint)reference.Length));
                var outBuffer = new ZSTD_outBuffer_s { dst = dst, size = (nuint)output.Length, pos = 0 };
                // Fed in chunks, as a stream: zstd then plans its blocks as it would for a file read piece by piece.
                int offset = 0;
                do
                {
                    int length = Math.Min(Chunk, data.Length - offset);
                    bool last = offset + length == data.Length;
                    var inBuffer = new ZSTD_inBuffer_s { src = src + offset, size = (nuint)length, pos = 0 };
                    var mode = last ? ZSTD_EndDirective.ZSTD_e_end : ZSTD_EndDirective.ZSTD_e_continue;
                    while (true)
                    {
                        nuint left = ZSTD_compressStream2(context, &outBuffer, &inBuffer, mode);
                        Check(left);
                        if (last ? left == 0 : inBuffer.pos == inBuffer.size) break;
                    }
                    offset += length;
                }
                while (offset < data.Length);
                return output.AsSpan(0, (int)outBuffer.pos).ToArray();
            }
        }
        finally
        {
            ZSTD_freeCCtx(context);
        }
    }

    private static void Check(nuint code)
    {
        if (ZSTD_isError(code)) throw new InvalidOperationException("zstd: " + ZSTD_getErrorName(code));
    }
}
