namespace Emberkit.Engine.Desktop;

/// <summary>How the desktop run opens its window and when it ends.</summary>
public sealed record DesktopOptions
{
    /// <summary>The window's title; default "Emberkit".</summary>
    public string Title { get; init; } = "Emberkit";
    /// <summary>Width of the window's drawing area in pixels; default 1280, must be positive.</summary>
    public int Width { get; init; } = 1280;
    /// <summary>Height of the window's drawing area in pixels; default 720, must be positive.</summary>
    public int Height { get; init; } = 720;
    /// <summary>Whether the user may resize the window; default true.</summary>
    public bool Resizable { get; init; } = true;

    /// <summary>Stop after this many frames.</summary>
    public long? Frames { get; init; }

    /// <summary>Stop once this many seconds of game time have passed.</summary>
    public double? Seconds { get; init; }

    /// <summary>Deterministic mode: every frame advances game time by exactly this many seconds, unpaced.</summary>
    public double? FixedDeltaTime { get; init; }

    /// <summary>Write a PNG of the window after the last frame to this file.</summary>
    public string? ScreenshotFile { get; init; }

    /// <summary>
    /// Anti-aliasing samples asked of the window (Raylib offers 4x multisampling for 2 or more); when
    /// null, the host's quality settings decide, if it has any. Fixed once the window is open.
    /// </summary>
    public int? AntiAliasing { get; init; }

    /// <summary>
    /// Vertical sync count; above 0 turns vsync on (Raylib has no other intervals). When null, the host's
    /// quality settings decide, also while the window is open. Deterministic runs never wait for vsync.
    /// </summary>
    public int? VerticalSyncCount { get; init; }

    /// <summary>Keep the window hidden (benchmarks and checks that only read pixels back).</summary>
    public bool Hidden { get; init; }

    /// <summary>Let Raylib print its own information lines (otherwise only its errors).</summary>
    public bool NativeLog { get; init; }
}
