namespace Emberkit.Engine.Rendering;

/// <summary>
/// An RGBA8 picture in main memory (rows top to bottom). Renderers upload it on first use and again
/// whenever <see cref="Version"/> changes; the headless renderer never uploads anything.
/// </summary>
public class Texture
{
    /// <summary>
    /// A texture of <paramref name="width"/> by <paramref name="height"/> pixels over <paramref name="rgba"/> (four
    /// bytes a pixel, row 0 at the top), or transparent black when null. A wrong byte count or a size below 1 throws.
    /// </summary>
    public Texture(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is not positive");
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4)
            throw new ArgumentException($"expected {width * height * 4} bytes of RGBA pixels, got {Pixels.Length}", nameof(rgba));
    }

    /// <summary>A name for logs and tools (the file it came from); empty unless set.</summary>
    public string Name { get; set; } = "";
    /// <summary>Width in pixels, at least 1.</summary>
    public int Width { get; }
    /// <summary>Height in pixels, at least 1.</summary>
    public int Height { get; }

    /// <summary>RGBA8 pixels, row 0 at the top.</summary>
    public byte[] Pixels { get; }

    /// <summary>Bumped by <see cref="MarkChanged"/>; renderers re-upload when it differs from their copy.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Whether a scaled texture is sampled with bilinear filtering (true, the default) or as nearest pixels.
    /// </summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Renderer-owned handle of the uploaded copy (opaque to everything else).</summary>
    public object? RendererHandle { get; set; }

    /// <summary>
    /// Whether <see cref="Release"/> was called; renderers then free its uploaded copy and upload it no more.
    /// </summary>
    public bool IsReleased { get; private set; }

    /// <summary>Tells renderers that <see cref="Pixels"/> changed, so they upload them again.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Drops the pixels' uploaded copy; the renderer frees it on its next frame.</summary>
    public void Release() => IsReleased = true;

    /// <summary>A 1x1 white texture, the default for untextured graphics.</summary>
    public static Texture White { get; } = new(1, 1, [255, 255, 255, 255]) { Name = "white" };
}
