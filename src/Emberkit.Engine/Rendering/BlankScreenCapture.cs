using Emberkit.Engine.Mathematics;

namespace Emberkit.Engine.Rendering;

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
