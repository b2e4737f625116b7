using Emberkit.Engine.Mathematics;

namespace Emberkit.Engine.Rendering;

/// <summary>
/// Reads back what the screen shows. Call it at the end of a frame (after rendering), where the
/// frame's picture is complete.
/// </summary>
public interface IScreenCapture
{
    /// <summary>The whole screen as an RGB picture.</summary>
    RgbPicture CaptureScreen();

    /// <summary>
    /// The screen pixels of <paramref name="area"/> (screen pixels, x and y from the bottom-left corner;
    /// each value truncated to a whole number) as an RGB picture of the area's size, each side at most
    /// <see cref="ScreenArea.MaxSide"/>. Parts of the area outside the screen read as black.
    /// </summary>
    RgbPicture ReadPixels(Rect area);
}

/// <summary>The headless screen: nothing is drawn, so every capture is black, in the screen's size.</summary>
public sealed class BlankScreenCapture : IScreenCapture
{
    private readonly ScreenState _screen;

    public BlankScreenCapture(ScreenState screen) => _screen = screen;

    public RgbPicture CaptureScreen() => new(Math.Max(0, _screen.Width), Math.Max(0, _screen.Height));

    public RgbPicture ReadPixels(Rect area)
    {
        var (w, h) = ScreenArea.Size(area);
        return new RgbPicture(w, h);
    }
}

/// <summary>Turns a capture rectangle into whole pixels the same way everywhere.</summary>
public static class ScreenArea
{
    /// <summary>Longest side a capture picture gets (the largest texture side GPUs commonly allow), so a
    /// wild rectangle from a script cannot ask for gigabytes.</summary>
    public const int MaxSide = 16384;

    public static (int Width, int Height) Size(Rect area) =>
        (Math.Clamp(Truncate(area.Width), 0, MaxSide), Math.Clamp(Truncate(area.Height), 0, MaxSide));

    public static (int X, int Y) Origin(Rect area) => (Truncate(area.X), Truncate(area.Y));

    private static int Truncate(float v) =>
        float.IsNaN(v) ? 0 : (int)Math.Clamp(MathF.Truncate(v), int.MinValue / 2, int.MaxValue / 2);
}

public static class ScreenCaptureExtensions
{
    /// <summary>The whole screen encoded as PNG.</summary>
    public static byte[] CaptureScreenPng(this IScreenCapture capture) => capture.CaptureScreen().EncodePng();
}

public static class ScreenCapture
{
    /// <summary>The host's screen capture: the window's, or the blank headless one when there is no window.</summary>
    public static IScreenCapture Of(Core.GameHost host) =>
        host.GetService<IScreenCapture>() ?? new BlankScreenCapture(host.Screen);
}
