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
