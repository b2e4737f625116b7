using Emberkit.Engine.Rendering;

namespace Emberkit.Engine.Core;

/// <summary>Finds the screen capture a host offers.</summary>
public static class ScreenCapture
{
    /// <summary>The host's screen capture: the window's, or the blank headless one when there is no window.</summary>
    public static IScreenCapture Of(GameHost host) =>
        host.GetService<IScreenCapture>() ?? new BlankScreenCapture(host.Screen);
}
