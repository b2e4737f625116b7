/*
 * Checks how a screen area becomes a whole-pixel size, what a host without a display returns for a
 * capture, and how a picture is written as PNG. The size cases call ScreenArea directly, the
 * capture test goes through a GameHost, and the PNG test reads the bytes back with a separate
 * decoder.
 */
using Emberkit.Engine.Core;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Rendering;
using StbImageSharp;

namespace Emberkit.Engine.Tests.Rendering;

public sealed class ScreenCaptureTests
{
    [Theory]
    [InlineData(10.9f, 20.2f, 100.7f, 50.99f, 100, 50)]
    [InlineData(0, 0, 0.5f, 3, 0, 3)]
    [InlineData(0, 0, -5, 10, 0, 10)]
    [InlineData(0, 0, float.NaN, float.PositiveInfinity, 0, ScreenArea.MaxSide)]
    [InlineData(0, 0, 1e9f, 20000, ScreenArea.MaxSide, ScreenArea.MaxSide)]
    public void Capture_areas_truncate_to_whole_pixels_and_never_go_negative(float x, float y, float w, float h, int width, int height)
    {
        // Sizes are cut, not rounded: 100.7 by 50.99 gives 100 by 50. Minus 5 and NaN become 0,
        // while 20000, 1e9 and infinity stop at MaxSide.
        Assert.Equal((width, height), ScreenArea.Size(new Rect(x, y, w, h)));
    }

    [Fact]
    public void Headless_captures_are_black_pictures_of_the_screen_or_the_area()
    {
        using var host = new GameHost();
        host.Screen.Width = 320;
        host.Screen.Height = 200;
        var capture = ScreenCapture.Of(host);

        var whole = capture.CaptureScreen();
        Assert.Equal((320, 200), (whole.Width, whole.Height));
        Assert.All(whole.Pixels, b => Assert.Equal(0, b));

        var area = capture.ReadPixels(new Rect(5, 5, 100.7f, 40.2f));
        Assert.Equal((100, 40), (area.Width, area.Height));
        // Three bytes per pixel with no row padding: 100 * 40 * 3 = 12000.
        Assert.Equal(100 * 40 * 3, area.Pixels.Length);
    }

    [Fact]
    public void Pictures_encode_to_png_with_rows_top_to_bottom()
    {
        // 2x2: top row red, green; bottom row blue, white.
        var picture = new RgbPicture(2, 2, [255, 0, 0, 0, 255, 0, 0, 0, 255, 255, 255, 255]);
        var decoded = ImageResult.FromMemory(picture.EncodePng(), ColorComponents.RedGreenBlue);
        Assert.Equal((2, 2), (decoded.Width, decoded.Height));
        Assert.Equal(picture.Pixels, decoded.Data);

        // PNG does not allow a zero side, so a 0x7 picture is written as 1x1.
        var empty = ImageResult.FromMemory(new RgbPicture(0, 7).EncodePng(), ColorComponents.RedGreenBlue);
        Assert.Equal((1, 1), (empty.Width, empty.Height));
    }
}
