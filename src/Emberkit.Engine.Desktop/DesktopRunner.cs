using Emberkit.Engine.Core;
using Emberkit.Engine.Rendering;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Quality;

namespace Emberkit.Engine.Desktop;

/// <summary>
/// Runs a host in a desktop window until the window is closed, the game quits, or a frame or time limit
/// is reached. Each frame: window input into the host's input state, the host's step (which renders into
/// the window's back buffer), then presentation. The run always ends with the host's shutdown (quit
/// notifications, settings flushed).
/// </summary>
public static class DesktopRunner
{
    /// <summary>Frames per second the window is paced to when the host asks for no target frame rate; deterministic runs are never paced.</summary>
    public const int DefaultFrameRate = 60;

    /// <summary>Opens the window, installs the desktop parts on <paramref name="host"/>, runs frames until the run ends, then shuts the host down.</summary>
    /// <returns>0 after a normal end; 1 when the window could not be opened or the screenshot not written.</returns>
    public static int Run(GameHost host, DesktopOptions options)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(options);
        if (options.FixedDeltaTime is { } fixedDt) host.Time.FixedFrameStep = fixedDt;
        var quality = host.GetService<QualitySettings>();
        options = options with
        {
            AntiAliasing = options.AntiAliasing ?? quality?.AntiAliasing ?? 0,
            VerticalSyncCount = options.VerticalSyncCount ?? quality?.VerticalSyncCount ?? 0,
        };

        DesktopWindow window;
        try
        {
            window = DesktopWindow.Open(options);
        }
        catch (DesktopWindowException ex)
        {
            host.Log.Error(ex.Message);
            Console.Error.WriteLine(ex.Message);
            host.Shutdown();
            return 1;
        }

        int exitCode = 0;
        using (window)
        using (DesktopPlatform.Install(host))
        {
            try
            {
                exitCode = Loop(host, window, options);
            }
            finally
            {
                host.Shutdown();
            }
        }
        return exitCode;
    }

    private static int Loop(GameHost host, DesktopWindow window, DesktopOptions options)
    {
        long frames = 0;
        double? endTime = options.Seconds is { } s ? host.Time.Time + s - 1e-9 : null;
        if (options.Frames is <= 0)
        {
            if (options.ScreenshotFile is not null) host.Log.Warning("no frame was run; no screenshot was written");
            return 0;
        }
        while (true)
        {
            if (window.CloseRequested)
            {
                host.Quit();
                if (options.ScreenshotFile is not null)
                    host.Log.Warning("the window was closed before the last frame; no screenshot was written");
                return 0;
            }

            BeginFrame(host, window);
            host.Step();
            frames++;

            bool last = host.QuitRequested
                || (options.Frames is { } n && frames >= n)
                || (endTime is { } end && host.Time.Time >= end);
            int exitCode = 0;
            // The back buffer still holds this frame until it is presented.
            if (last && options.ScreenshotFile is { } file) exitCode = WriteScreenshot(host, file);
            window.EndFrame();
            if (last) return exitCode;
        }
    }

    /// <summary>
    /// Everything a frame does before the host's step: screen size, focus and minimised state (as pause and
    /// resume), frame pace, input, and the start of drawing. After the step, <see cref="DesktopWindow.EndFrame"/>
    /// presents.
    /// </summary>
    public static void BeginFrame(GameHost host, DesktopWindow window)
    {
        window.SyncScreen(host.Screen);
        // The game keeps running in the background (a desktop game may still play music or talk to its
        // server); the behaviours hear of it through their pause reaction.
        window.Activity.Observe(host, window.IsFocused, window.IsMinimised);
        // Deterministic runs go as fast as they can; otherwise the game's rate, 60 when it set none.
        bool deterministic = host.Time.FixedFrameStep is not null;
        window.SetFrameRate(deterministic ? -1 : host.Time.TargetFrameRate > 0 ? host.Time.TargetFrameRate : DefaultFrameRate);
        // The game's quality settings may switch vsync at any time; anti-aliasing stays as opened.
        if (host.GetService<QualitySettings>() is { } quality) window.SetVSync(!deterministic && quality.VerticalSyncCount > 0);
        else if (deterministic) window.SetVSync(false);
        window.FeedInput(host.Input, host.Screen.Height);
        window.BeginFrame();
    }

    /// <summary>One whole frame in the window: <see cref="BeginFrame"/>, the host's step, presentation.</summary>
    public static void RunFrame(GameHost host, DesktopWindow window)
    {
        BeginFrame(host, window);
        host.Step();
        window.EndFrame();
    }

    private static int WriteScreenshot(GameHost host, string file)
    {
        try
        {
            var capture = host.GetService<IScreenCapture>() ?? throw new InvalidOperationException("no screen capture on this host");
            byte[] png = capture.CaptureScreenPng();
            string full = Path.GetFullPath(file);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            string temp = full + ".tmp-" + Environment.ProcessId;
            try
            {
                File.WriteAllBytes(temp, png);
                File.Move(temp, full, overwrite: true);
            }
            finally
            {
                if (File.Exists(temp)) File.Delete(temp);
            }
            host.Log.Info($"screenshot written to {full} ({png.Length} bytes)");
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            string message = $"could not write the screenshot \"{file}\": {ex.Message}";
            host.Log.Error(message);
            Console.Error.WriteLine(message);
            return 1;
        }
    }
}
