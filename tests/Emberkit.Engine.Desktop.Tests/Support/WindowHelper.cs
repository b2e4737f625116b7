using Emberkit.Engine.Core;
using Emberkit.Engine.Desktop.Platform;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Rendering;
using Emberkit.Engine.Tasks;
using Emberkit.Engine.UI.Controls;
using Emberkit.Engine.UI.Events;
using Emberkit.Engine.UI.Graphics;
using Emberkit.Engine.UI.Quality;

namespace Emberkit.Engine.Desktop.Tests.Support;

/// <summary>The child-process side of the window checks.</summary>
public static class WindowHelper
{
    public const string DrawMode = "draw";
    public const string ClipboardMode = "clipboard";
    public const string InputMode = "input";
    public const string InputWindowTitle = "input check";
    public const string ClickMode = "clicks";
    public const string ClickWindowTitle = "click check";

    /// <summary>Frames per second of the click window: slow, so a quick click falls within one frame.</summary>
    public const int ClickFrameRate = 4;

    public const string QualityMode = "quality";

    /// <summary>
    /// Opens a window for quality settings with 4x anti-aliasing and no vsync, turns vsync on in frame 3,
    /// and prints the window's state each frame: "frame N msaa=BOOL vsync=BOOL".
    /// </summary>
    public static int Quality(string[] args)
    {
        using var host = new GameHost();
        var quality = QualitySettings.Of(host);
        quality.AntiAliasing = 4;
        quality.VerticalSyncCount = 0;
        host.Tasks.Start(Report(host, quality));
        return DesktopRunner.Run(host, new DesktopOptions { Width = 64, Height = 64, Frames = 5 });
    }

    private static System.Collections.IEnumerator Report(GameHost host, QualitySettings quality)
    {
        while (true)
        {
            if (host.Time.FrameCount == 3) quality.VerticalSyncCount = 1;
            Console.WriteLine($"frame {host.Time.FrameCount} msaa={(bool)Raylib_cs.Raylib.IsWindowState(Raylib_cs.ConfigFlags.Msaa4xHint)} vsync={(bool)Raylib_cs.Raylib.IsWindowState(Raylib_cs.ConfigFlags.VSyncHint)}");
            yield return null;
        }
    }

    /// <summary>Runs a window whose <see cref="InputProbe"/> prints the input it receives, until Q (or 60 s).</summary>
    public static int Input(string[] args)
    {
        using var host = new GameHost();
        new Core.SceneObject("Probe").AttachComponent<InputProbe>();
        return DesktopRunner.Run(host, new DesktopOptions
        {
            Title = InputWindowTitle, Width = TestScenes.Width, Height = TestScenes.Height, Seconds = 60,
        });
    }

    /// <summary>
    /// Runs a window at <see cref="ClickFrameRate"/> frames per second whose one button fills it; prints
    /// "ready", then "click N" for every click of the button. Q ends the run (or 60 s).
    /// </summary>
    public static int Clicks(string[] args)
    {
        using var host = new GameHost();
        host.Time.TargetFrameRate = ClickFrameRate;
        UISystem.Install(host);
        var canvas = UI.UIFactory.CreateCanvas("Canvas");
        new Core.SceneObject("UIEventRouter").AttachComponent<UIEventRouter>();
        var image = UI.UIFactory.Create<Image>("Button", canvas.SceneObject);
        image.RectangleTransform.FillParent();
        int clicks = 0;
        image.AttachComponent<Button>().OnClick.Subscribe(() => Console.WriteLine($"click {++clicks}"));
        new Core.SceneObject("Probe").AttachComponent<InputProbe>();
        return DesktopRunner.Run(host, new DesktopOptions
        {
            Title = ClickWindowTitle, Width = TestScenes.Width, Height = TestScenes.Height, Seconds = 60,
        });
    }

    /// <summary>
    /// Arguments: SCENE OUT.png [RECT.png X Y W H]. Runs the scene for three frames in a window, writes
    /// the window's screenshot to OUT.png and, when asked, the capture of a screen rectangle taken at the
    /// end of the last frame. Prints the host's screen size and "shut down" when the run ended.
    /// </summary>
    /// <remarks>Scenes: basic and shader (hand-made draw lists), ui (the toolkit's components), bundles=FOLDER (a template and an atlas from packed bundles). Warnings and errors of the log are printed too.</remarks>
    public static int Draw(string[] args)
    {
        Action<GameHost> setUp = args[0] switch
        {
            "basic" => h => h.SetService<IDrawListBuilder>(new SceneBuilder(TestScenes.Basic)),
            "shader" => h => h.SetService<IDrawListBuilder>(new SceneBuilder(ShaderScenes.Build)),
            "ui" => UIScenes.Build,
            "texture-life" => h => h.SetService<IDrawListBuilder>(new TextureLifeBuilder()),
            var scene when scene.StartsWith(BundleScenes.Scene + "=", StringComparison.Ordinal) => h => BundleScenes.Build(h, scene[(BundleScenes.Scene.Length + 1)..]),
            _ => throw new ArgumentException($"unknown scene {args[0]}"),
        };
        using var host = new GameHost();
        host.Log.Written += e => { if (e.Level != Logging.LogLevel.Info) Console.WriteLine($"{e.LevelName}: {e.Text}"); };
        setUp(host);
        host.ShuttingDown += () => Console.WriteLine("shut down");
        const int frames = 3;
        if (args.Length >= 7)
        {
            var area = new Rect(Float(args[3]), Float(args[4]), Float(args[5]), Float(args[6]));
            host.Tasks.Start(CaptureAtEndOfFrame(host, frames, area, args[2]));
        }
        int code = DesktopRunner.Run(host, new DesktopOptions
        {
            Title = "pixel check", Width = TestScenes.Width, Height = TestScenes.Height,
            Frames = frames, FixedDeltaTime = 1.0 / 60, ScreenshotFile = args[1],
        });
        Console.WriteLine($"screen {host.Screen.Width}x{host.Screen.Height}");
        return code;
    }

    private static System.Collections.IEnumerator CaptureAtEndOfFrame(GameHost host, int frame, Rect area, string file)
    {
        while (host.Time.FrameCount < frame) yield return null;
        yield return Wait.EndOfFrame;
        var picture = host.RequireService<IScreenCapture>().ReadPixels(area);
        File.WriteAllBytes(file, picture.EncodePng());
        Console.WriteLine($"rect {picture.Width}x{picture.Height}");
    }

    private static float Float(string s) => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Argument: TEXT. Puts TEXT on the window's clipboard and prints what the clipboard then holds.</summary>
    public static int Clipboard(string[] args)
    {
        using var window = DesktopWindow.Open(new DesktopOptions { Width = 64, Height = 64, Hidden = true });
        var clipboard = new RaylibClipboard();
        clipboard.SetText(args[0]);
        Console.OutputEncoding = System.Text.Encoding.UTF8;
        Console.WriteLine("clipboard:" + clipboard.GetText());
        return 0;
    }
}
