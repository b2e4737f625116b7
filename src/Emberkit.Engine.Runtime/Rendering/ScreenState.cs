namespace Emberkit.Engine.Rendering;

/// <summary>
/// The screen the game draws to: size in pixels and DPI. The window keeps it current; headless runs keep
/// the size they were given (1920x1080 unless set).
/// </summary>
public sealed class ScreenState
{
    /// <summary>Screen width in pixels.</summary>
    public int Width { get; set; } = 1920;
    /// <summary>Screen height in pixels.</summary>
    public int Height { get; set; } = 1080;
    /// <summary>Dots per inch; 96 unless the window reports a scale.</summary>
    public float Dpi { get; set; } = 96f;

    /// <summary>Seconds of inactivity before the screen may sleep; -1 keeps it awake, -2 uses the system setting.</summary>
    public int SleepDelay { get; set; } = -2;

    /// <summary>
    /// Whether the window fills the screen; the window follows a change on its next frame. No effect headless.
    /// </summary>
    public bool FullScreen { get; set; }
}
