using StbImageSharp;

namespace Emberkit.Engine.Rendering;

/// <summary>Turns PNG or JPEG bytes (and the other formats stb_image reads) into RGBA textures.</summary>
public static class TextureDecoder
{
    /// <summary>Largest width or height a decoded picture may have.</summary>
    public const int MaxSide = 16384;

    /// <summary>Most pixels a decoded picture may have (256 MiB of RGBA).</summary>
    public const long MaxPixels = 1L << 26;

    /// <summary>
    /// Decodes an image into a texture (rows top to bottom, as the file stores them). Returns null, with
    /// the reason, for bytes that are not a readable image.
    /// </summary>
    public static Texture? TryDecode(byte[]? bytes, out string? error, string name = "")
    {
        error = null;
        if (bytes is null || bytes.Length == 0) { error = "no image data"; return null; }
        // The JPEG reader never returns from some files that end inside a header segment.
        if (JpegSegmentProblem(bytes) is { } jpegProblem) { error = jpegProblem; return null; }
        try
        {
            // The header's size decides the allocation: refuse a picture no texture may have before
            // decoding, so a damaged or hostile header cannot ask for gigabytes.
            if (ImageInfo.FromStream(new MemoryStream(bytes, writable: false)) is { } info
                && (info.Width > MaxSide || info.Height > MaxSide || (long)info.Width * info.Height > MaxPixels))
            {
                error = $"the picture is {info.Width}x{info.Height}; textures are at most {MaxSide} pixels a side and {MaxPixels:N0} pixels in all";
                return null;
            }
            if (PngChunkProblem(bytes) is { } problem) { error = problem; return null; }
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            if (image.Width <= 0 || image.Height <= 0) { error = "the image has no pixels"; return null; }
            return new Texture(image.Width, image.Height, image.Data) { Name = name };
        }
        // IOException: the PNG reader seeks by chunk lengths and can seek before the start of the data.
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException or OverflowException or IOException)
        {
            error = ex.Message;
            return null;
        }
    }

    /// <summary>The decoded texture, or null when the bytes are not a picture it can read; the reason is dropped.</summary>
    public static Texture? TryDecode(byte[]? bytes, string name = "") => TryDecode(bytes, out _, name);

    /// <summary>
    /// For a PNG, why its chunk list is not sound: the decoder sizes its buffer from each chunk's stated
    /// length before reading it, so a length beyond the file would make it allocate up to 2 GiB.
    /// </summary>
    private static string? PngChunkProblem(byte[] bytes)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (!bytes.AsSpan().StartsWith(signature)) return null;
        long at = signature.Length;
        while (at + 12 <= bytes.Length)
        {
            long length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan((int)at));
            if (length > bytes.Length - at - 12) return $"a PNG chunk at byte {at} claims {length} bytes, more than the file holds";
            if (bytes.AsSpan((int)at + 4, 4).SequenceEqual("IEND"u8)) return null;
            at += 12 + length;
        }
        return "the PNG ends before its IEND chunk";
    }

    /// <summary>
    /// For a JPEG, why its header segments are not sound: every segment before the first scan must fit
    /// in the file, or the reader may loop at the end of the data for ever.
    /// </summary>
    private static string? JpegSegmentProblem(byte[] bytes)
    {
        // The reader takes any run of 0xFF fill bytes before a marker, the first one included.
        int at = 0;
        while (at < bytes.Length && bytes[at] == 0xFF) at++;
        if (at == 0 || at >= bytes.Length || bytes[at] != 0xD8) return null;
        at++;
        while (at + 1 < bytes.Length)
        {
            // The reader skips stray bytes between segments one at a time, and so does this walk.
            if (bytes[at] != 0xFF) { at++; continue; }
            byte marker = bytes[at + 1];
            // Fill bytes and markers without a length.
            if (marker == 0xFF) { at++; continue; }
            if (marker is 0x01 or 0xD8 or >= 0xD0 and <= 0xD7) { at += 2; continue; }
            if (marker == 0xD9) return null;
            if (at + 4 > bytes.Length) break;
            int length = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(at + 2));
            if (length < 2 || at + 2 + length > bytes.Length)
                return $"a JPEG segment at byte {at} claims {length} bytes, more than the file holds";
            if (marker == 0xDA) return null;
            at += 2 + length;
        }
        return "the JPEG ends before its picture data";
    }

    /// <summary>Decodes or throws <see cref="InvalidDataException"/> with the reason.</summary>
    public static Texture Decode(byte[] bytes, string name = "") =>
        TryDecode(bytes, out var error, name) ?? throw new InvalidDataException($"cannot decode the image{(name.Length > 0 ? " " + name : "")}: {error}");
}
