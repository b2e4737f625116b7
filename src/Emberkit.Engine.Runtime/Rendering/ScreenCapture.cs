namespace Emberkit.Engine.Rendering;

/// <summary>Finds the screen capture a host offers.</summary>
public static class ScreenCapture
{
    /// <summary>The host's screen capture: the window's, or the blank headless one when there is no window.</summary>
    public static IScreenCapture Of(Core.GameHost host) =>
        host.GetService<IScreenCapture>() ?? new BlankScreenCapture(host.Screen);
}

/// <summary>Shortcuts over <see cref="IScreenCapture"/>.</summary>
public static class ScreenCaptureExtensions
{
    /// <summary>The whole screen encoded as PNG.</summary>
    public static byte[] CaptureScreenPng(this IScreenCapture capture) => capture.CaptureScreen().EncodePng();
}
