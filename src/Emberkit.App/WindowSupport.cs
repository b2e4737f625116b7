using Emberkit.Engine.Core;
using Emberkit.Engine.Desktop;
using Emberkit.Engine.Desktop.Audio;
using Emberkit.Shell.Framework.Config;

namespace Emberkit.App;

/// <summary>Runs the host in a desktop window when one can be opened.</summary>
internal static class WindowSupport
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    /// <summary>False, with a warning, when there is no display to open a window on: the run is headless then.</summary>
    public static bool CanOpen(GameHost host)
    {
        if (DesktopWindow.FindProblem() is not { } problem) return true;
        host.Log.Warning($"no desktop window: {problem}; running headless");
        return false;
    }

    /// <summary>Gives the host the window's size and the sound output before the start scene is built.</summary>
    public static void Prepare(GameHost host, AppOptions options)
    {
        // The root adapts the canvas to the screen once, as it wakes: it needs the window's size now.
        host.Screen.Width = options.Width ?? DefaultWidth;
        host.Screen.Height = options.Height ?? DefaultHeight;
        RaylibAudio.Install(host);
    }

    public static int Run(GameHost host, AppOptions options) => DesktopRunner.Run(host, new DesktopOptions
    {
        Title = Title(),
        Width = options.Width ?? DefaultWidth,
        Height = options.Height ?? DefaultHeight,
        Frames = options.Frames,
        Seconds = options.Seconds,
        FixedDeltaTime = options.FixedDt,
        ScreenshotFile = options.ScreenshotFile,
    });

    /// <summary>The game's name from its settings record, or "Emberkit" when the record has none.</summary>
    private static string Title()
    {
        try
        {
            return Emberkit.Shell.Framework.Config.AppConst.AppName is { Length: > 0 } name ? name : "Emberkit";
        }
        catch (Emberkit.Shell.Framework.Config.ShellConfigurationException)
        {
            return "Emberkit";
        }
    }
}
