using Emberkit.Engine.Core;
using Emberkit.Engine.Desktop;

namespace Emberkit.App;

/// <summary>Runs the host in a desktop window when one can be opened.</summary>
internal static class WindowSupport
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    /// <summary>False when there is no display to open a window on: the caller then runs headless.</summary>
    public static bool TryRun(GameHost host, AppOptions options, out int exitCode)
    {
        exitCode = 0;
        if (DesktopWindow.FindProblem() is { } problem)
        {
            host.Log.Warning($"no desktop window: {problem}; running headless");
            return false;
        }
        exitCode = DesktopRunner.Run(host, new DesktopOptions
        {
            Title = "Emberkit",
            Width = options.Width ?? DefaultWidth,
            Height = options.Height ?? DefaultHeight,
            Frames = options.Frames,
            Seconds = options.Seconds,
            FixedDeltaTime = options.FixedDt,
            ScreenshotFile = options.ScreenshotFile,
        });
        return true;
    }
}
