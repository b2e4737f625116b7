using Emberkit.Engine.Core;
using Emberkit.Engine.Rendering;

namespace Emberkit.Engine.UI.Quality;

/// <summary>The screen of the host driven on this thread: size, DPI and the sleep time-out.</summary>
public static class Screen
{
    /// <summary>Sleep time-out value that keeps the screen awake.</summary>
    public const int KeepAwake = -1;

    /// <summary>Sleep time-out value that leaves it to the system's setting.</summary>
    public const int SystemDefault = -2;

    private static ScreenState State => GameHost.RequireCurrent().Screen;

    /// <summary>Width of the window or screen in pixels.</summary>
    public static int Width => State.Width;
    /// <summary>Height of the window or screen in pixels.</summary>
    public static int Height => State.Height;
    /// <summary>Dots per inch of the screen (96 unless the platform says otherwise).</summary>
    public static float Dpi => State.Dpi;
    /// <summary>Whether the window covers the whole screen; setting it asks the platform to switch.</summary>
    public static bool FullScreen { get => State.FullScreen; set => State.FullScreen = value; }

    /// <summary>Seconds without input before the screen may sleep; <see cref="KeepAwake"/> or <see cref="SystemDefault"/>.</summary>
    public static int SleepDelay { get => State.SleepDelay; set => State.SleepDelay = value; }
}
