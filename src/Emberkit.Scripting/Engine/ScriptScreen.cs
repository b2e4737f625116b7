using Emberkit.Engine.Core;
using Emberkit.Engine.Rendering;
using Emberkit.Scripting.Binding;

namespace Emberkit.Scripting.Engine;

/// <summary>The screen (window) size and settings.</summary>
[ScriptClass("Screen")]
public static class ScriptScreen
{
    private static ScreenState State => GameHost.RequireCurrent().Screen;

    /// <summary>Width of the screen (the window) in pixels.</summary>
    public static int Width => State.Width;
    /// <summary>Height of the screen (the window) in pixels.</summary>
    public static int Height => State.Height;
    /// <summary>Dots per inch of the screen (96 unless the window tells otherwise).</summary>
    public static float Dpi => State.Dpi;
    /// <summary>
    /// Seconds of inactivity before the screen may sleep; -1 keeps it awake, -2 uses the system setting.
    /// </summary>
    public static int SleepDelay { get => State.SleepDelay; set => State.SleepDelay = value; }
    /// <summary>True when the window covers the whole screen; setting it switches.</summary>
    public static bool FullScreen { get => State.FullScreen; set => State.FullScreen = value; }
}
