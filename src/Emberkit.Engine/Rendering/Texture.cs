namespace Emberkit.Engine.Rendering;

/// <summary>
/// An RGBA8 picture in main memory (rows top to bottom). Renderers upload it on first use and again
/// whenever <see cref="Version"/> changes; the headless renderer never uploads anything.
/// </summary>
public class Texture
{
    public Texture(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is not positive");
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4)
            throw new ArgumentException($"expected {width * height * 4} bytes of RGBA pixels, got {Pixels.Length}", nameof(rgba));
    }

    public string Name { get; set; } = "";
    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA8 pixels, row 0 at the top.</summary>
    public byte[] Pixels { get; }

    /// <summary>Bumped by <see cref="MarkChanged"/>; renderers re-upload when it differs from their copy.</summary>
    public int Version { get; private set; }

    public bool Smooth { get; set; } = true;

    /// <summary>Renderer-owned handle of the uploaded copy (opaque to everything else).</summary>
    public object? RendererHandle { get; set; }

    public bool IsReleased { get; private set; }

    public void MarkChanged() => Version++;

    /// <summary>Drops the pixels' uploaded copy; the renderer frees it on its next frame.</summary>
    public void Release() => IsReleased = true;

    /// <summary>A 1x1 white texture, the default for untextured graphics.</summary>
    public static Texture White { get; } = new(1, 1, [255, 255, 255, 255]) { Name = "white" };
}
