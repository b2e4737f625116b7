namespace Emberkit.Engine.Rendering;

/// <summary>Shortcuts over <see cref="IScreenCapture"/>.</summary>
public static class ScreenCaptureExtensions
{
    /// <summary>The whole screen encoded as PNG.</summary>
    public static byte[] CaptureScreenPng(this IScreenCapture capture) => capture.CaptureScreen().EncodePng();
}
