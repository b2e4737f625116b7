using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Rendering;
using Raylib_cs;

namespace Emberkit.Engine.Desktop.Rendering;

/// <summary>
/// Reads the window's back buffer, which holds the current frame until the window presents it; the
/// desktop loop presents after the host's step, so end-of-frame captures see the finished frame.
/// </summary>
public sealed class RaylibScreenCapture : IScreenCapture
{
    /// <summary><inheritdoc/></summary>
    public RgbPicture CaptureScreen()
    {
        var (width, height, rgba) = ReadScreen();
        var rgb = new byte[width * height * 3];
        for (int i = 0, j = 0; j < rgb.Length; i += 4, j += 3)
        {
            rgb[j] = rgba[i];
            rgb[j + 1] = rgba[i + 1];
            rgb[j + 2] = rgba[i + 2];
        }
        return new RgbPicture(width, height, rgb);
    }

    /// <summary><inheritdoc/></summary>
    public RgbPicture ReadPixels(Rect area)
    {
        var (w, h) = ScreenArea.Size(area);
        var (ax, ay) = ScreenArea.Origin(area);
        var picture = new RgbPicture(w, h);
        if (w == 0 || h == 0) return picture;
        var (sw, sh, rgba) = ReadScreen();
        var rgb = picture.Pixels;
        // Picture row r (top to bottom) is screen row ay + h - 1 - r counted from the bottom,
        // which is row sh - 1 - (ay + h - 1 - r) of the top-down screen read.
        for (int r = 0; r < h; r++)
        {
            int screenRow = sh - ay - h + r;
            if (screenRow < 0 || screenRow >= sh) continue;
            for (int c = 0; c < w; c++)
            {
                int screenColumn = ax + c;
                if (screenColumn < 0 || screenColumn >= sw) continue;
                int s = (screenRow * sw + screenColumn) * 4, d = (r * w + c) * 3;
                rgb[d] = rgba[s];
                rgb[d + 1] = rgba[s + 1];
                rgb[d + 2] = rgba[s + 2];
            }
        }
        return picture;
    }

    /// <summary>The whole back buffer as RGBA, rows top to bottom.</summary>
    private static unsafe (int Width, int Height, byte[] Rgba) ReadScreen()
    {
        int width = Rlgl.GetFramebufferWidth(), height = Rlgl.GetFramebufferHeight();
        if (width <= 0 || height <= 0) { width = Raylib.GetRenderWidth(); height = Raylib.GetRenderHeight(); }
        Rlgl.DrawRenderBatchActive();
        byte* pixels = Rlgl.ReadScreenPixels(width, height);
        try
        {
            var copy = new byte[width * height * 4];
            new ReadOnlySpan<byte>(pixels, copy.Length).CopyTo(copy);
            return (width, height, copy);
        }
        finally
        {
            Raylib.MemFree(pixels);
        }
    }
}
