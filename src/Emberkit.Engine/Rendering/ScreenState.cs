namespace Emberkit.Engine.Rendering;

/// <summary>
/// The screen the game draws to: size in pixels and DPI. The window keeps it current; headless runs keep
/// the size they were given (1920x1080 unless set).
/// </summary>
public sealed class ScreenState
{
    public int Width { get; set; } = 1920;
    public int Height { get; set; } = 1080;
    public float Dpi { get; set; } = 96f;

    /// <summary>Seconds of inactivity before the screen may sleep; -1 keeps it awake, -2 uses the system setting.</summary>
    public int SleepDelay { get; set; } = -2;

    public bool FullScreen { get; set; }
}
