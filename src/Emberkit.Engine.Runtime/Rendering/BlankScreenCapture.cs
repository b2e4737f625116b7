using Emberkit.Engine.Mathematics;

namespace Emberkit.Engine.Rendering;

/// <summary>The headless screen: nothing is drawn, so every capture is black, in the screen's size.</summary>
public sealed class BlankScreenCapture : IScreenCapture
{
    private readonly ScreenState _screen;

    /// <summary>A capture of <paramref name="screen"/>, sized as the screen is at the time of each capture.</summary>
    public BlankScreenCapture(ScreenState screen) => _screen = screen;

    /// <summary>A black picture of the screen's size.</summary>
    public RgbPicture CaptureScreen() => new(Math.Max(0, _screen.Width), Math.Max(0, _screen.Height));

    /// <summary>A black picture of the area's size, in whole pixels as <see cref="ScreenArea.Size"/> gives it.</summary>
    public RgbPicture ReadPixels(Rect area)
    {
        var (w, h) = ScreenArea.Size(area);
        return new RgbPicture(w, h);
    }
}
