using Emberkit.Engine.Desktop.Input;
using Emberkit.Engine.Input;
using Emberkit.Engine.Rendering;
using Raylib_cs;

namespace Emberkit.Engine.Desktop;

/// <summary>The window could not be opened (no display, no OpenGL).</summary>
public sealed class DesktopWindowException(string message) : Exception(message);

/// <summary>
/// The one Raylib window of the process: opens it, begins and presents frames, paces them, and keeps the
/// host's screen state in step with its size. Presenting also polls the system's input events.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    private readonly RaylibInput _input = new();
    private int _appliedFrameRate = int.MinValue;
    private bool _open;
    private bool _vsync;

    private DesktopWindow() { }

    /// <summary>How long a window start waits for an X server that refuses connections before giving up.</summary>
    public static readonly TimeSpan DisplayPatience = TimeSpan.FromSeconds(10);

    /// <summary>Why no window can be opened here (no display), or null when nothing speaks against it.</summary>
    public static string? FindProblem() => Platform.DisplayCheck.FindProblem();

    /// <summary>Opens the window with <paramref name="options"/>; Escape does not close it (it is the game's Back key).</summary>
    /// <exception cref="DesktopWindowException">When there is no display, the X server refuses connections for <see cref="DisplayPatience"/>, or no OpenGL 3.3 window opens.</exception>
    /// <exception cref="InvalidOperationException">When a window is already open in this process.</exception>
    /// <exception cref="ArgumentOutOfRangeException">When the asked size is not positive.</exception>
    public static DesktopWindow Open(DesktopOptions options)
    {
        if (Raylib.IsWindowReady()) throw new InvalidOperationException("a desktop window is already open in this process");
        if (options.Width <= 0 || options.Height <= 0)
            throw new ArgumentOutOfRangeException(nameof(options), $"window size {options.Width}x{options.Height} is not positive");

        if (Platform.DisplayCheck.FindProblem() is { } problem)
            throw new DesktopWindowException($"could not open a window: {problem}");

        Raylib.SetTraceLogLevel(options.NativeLog ? TraceLogLevel.Info : TraceLogLevel.Error);
        ConfigFlags flags = 0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.AntiAliasing >= 2) flags |= ConfigFlags.Msaa4xHint;
        bool vsync = options.VerticalSyncCount > 0 && options.FixedDeltaTime is null;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        if (Platform.DisplayCheck.WaitUntilConnectable(Environment.GetEnvironmentVariable("DISPLAY"), DisplayPatience, out var held) is { } refused)
            throw new DesktopWindowException($"could not open a window: {refused}");
        using (held) Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
            throw new DesktopWindowException(
                $"could not open a {options.Width}x{options.Height} window (DISPLAY=\"{display}\"); does the display offer OpenGL 3.3?");
        }
        // Escape is the Back key of the game, not a way out of the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        var window = new DesktopWindow { _open = true, _vsync = vsync };
        window._input.Attach();
        return window;
    }

    /// <summary>True once the user asked the window to close (its close button, the window manager).</summary>
    public bool CloseRequested => _open && Raylib.WindowShouldClose();

    /// <summary>True while the window has the keyboard focus.</summary>
    public bool IsFocused => Raylib.IsWindowFocused();

    /// <summary>True while the window is minimised (iconified).</summary>
    public bool IsMinimised => Raylib.IsWindowMinimized();

    /// <summary>Pause and resume as the window goes to the background and comes back.</summary>
    public WindowActivity Activity { get; } = new();

    /// <summary>Current width of the drawing area in pixels (after any resize).</summary>
    public int Width => Raylib.GetScreenWidth();
    /// <summary>Current height of the drawing area in pixels (after any resize).</summary>
    public int Height => Raylib.GetScreenHeight();

    /// <summary>Copies the window's size and DPI into the host's screen, and applies a full-screen request.</summary>
    public void SyncScreen(ScreenState screen)
    {
        if (screen.FullScreen != Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        screen.Width = Raylib.GetScreenWidth();
        screen.Height = Raylib.GetScreenHeight();
        var scale = Raylib.GetWindowScaleDPI();
        screen.Dpi = 96f * (scale.X > 0 ? scale.X : 1f);
    }

    /// <summary>Frames per second to pace to; -1 (or 0) runs as fast as possible.</summary>
    public void SetFrameRate(int framesPerSecond)
    {
        int fps = framesPerSecond > 0 ? framesPerSecond : 0;
        if (fps == _appliedFrameRate) return;
        Raylib.SetTargetFPS(fps);
        _appliedFrameRate = fps;
    }

    /// <summary>Turns waiting for the vertical blank on or off.</summary>
    public void SetVSync(bool on)
    {
        if (on == _vsync) return;
        if (on) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        _vsync = on;
    }

    /// <summary>True while the window waits for the vertical blank when presenting.</summary>
    public bool VSync => _vsync;

    /// <summary>Starts drawing a frame into the back buffer; pair with <see cref="EndFrame"/>.</summary>
    public void BeginFrame() => Raylib.BeginDrawing();

    /// <summary>Copies the input that came since the last frame into <paramref name="input"/>.</summary>
    public void FeedInput(InputState input, int screenHeight) => _input.Feed(input, screenHeight);

    /// <summary>Presents the frame, waits for the frame pace, and polls input events.</summary>
    public void EndFrame() => Raylib.EndDrawing();

    /// <summary>Closes the window and stops reading its input; later calls do nothing.</summary>
    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        _input.Detach();
        Raylib.CloseWindow();
    }
}
