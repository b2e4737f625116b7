using System.Numerics;
using Emberkit.Engine.Core;
using Emberkit.Engine.Desktop;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Events;
using Emberkit.Engine.UI.Graphics;
using Emberkit.Shell.UI;

namespace Emberkit.App.Tests.Window;

/// <summary>
/// The shell's shape components in a 640 x 480 window, on a canvas of the same size (one unit, one pixel):
/// a green backdrop; over its left half a grey guide mask with a rectangle, a circle and an ellipse
/// hole; on the right a red filled square polygon, a blue ring and a box with a red-to-blue gradient.
/// Every place below is in screen pixels, origin at the bottom-left.
/// </summary>
public static class UIShapesScene
{
    public const string Mode = "ui-shapes";

    /// <summary>The scene in a window that reports pointer presses and clicks: "down NAME", "click NAME", up to a minute.</summary>
    public const string ClicksMode = "ui-shapes-clicks";
    public const string ClicksTitle = "shapes clicks";
    public const int Width = 640, Height = 480;

    public static readonly Color Backdrop = Color.Green, Cover = Color.FromBytes(51, 51, 51), PolygonColor = Color.Red, RingColor = Color.Blue;

    /// <summary>The mask covers the left half; its pivot (local origin) is the half's centre.</summary>
    public static readonly Vector2 MaskCentre = new(160, 240);

    /// <summary>Rectangle hole, local corners (-120, 200) and (-20, 120): screen x 40..140, y 360..440.</summary>
    public static readonly Vector2 RectUpLeft = new(-120, 200), RectDownRight = new(-20, 120);

    /// <summary>Circle hole, radius 40 about local (60, 160): screen centre (220, 400).</summary>
    public static readonly Vector2 CircleCentre = new(60, 160), CircleRim = new(60, 200);

    /// <summary>Ellipse hole, foci local (-60, -40) and (60, -40), major axis 200: semi-axes 100 and 80 about screen (160, 200).</summary>
    public static readonly Vector2 EllipseLeft = new(-60, -40), EllipseRight = new(60, -40);
    public const float EllipseLength = 200;

    /// <summary>A square on its corners (a diamond), corner distance 50 from screen (420, 380).</summary>
    public static readonly Vector2 PolygonCentre = new(420, 380);

    /// <summary>A 48-sided ring between radius 38 and 50 about screen (560, 380).</summary>
    public static readonly Vector2 RingCentre = new(560, 380);
    public const float RingThickness = 12;

    /// <summary>The gradient box: screen x 400..620, y 60..260, red at the top to blue at the bottom.</summary>
    public static readonly Rect GradientBox = new(400, 60, 220, 200);

    /// <summary>Arguments: OUT.png. Runs the scene for three frames and writes the window's screenshot.</summary>
    public static int Run(string[] args)
    {
        using var host = new GameHost();
        host.Log.Written += e => { if (e.Level != Engine.Logging.LogLevel.Info) Console.WriteLine($"{e.LevelName}: {e.Text}"); };
        Build(host);
        return DesktopRunner.Run(host, new DesktopOptions
        {
            Title = "shapes check", Width = Width, Height = Height, Resizable = false,
            Frames = 3, FixedDeltaTime = 1.0 / 60, ScreenshotFile = args[0],
        });
    }

    /// <summary>Prints "ready" once drawn, then a line for every press and click the UI routes; quits after <paramref name="args"/>[0] clicks.</summary>
    public static int RunClicks(string[] args)
    {
        int clicks = int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture);
        using var host = new GameHost();
        host.Log.Written += e => { if (e.Level != Engine.Logging.LogLevel.Info) Console.WriteLine($"{e.LevelName}: {e.Text}"); };
        var (backdrop, cover) = Build(host);
        new Engine.Core.SceneObject("UIEventRouter").AttachComponent<UIEventRouter>();
        foreach (var target in new[] { backdrop, cover }) target.AttachComponent<PointerReport>().ClicksToQuit = clicks;
        host.AddFrameHook("ready", () => { if (host.Time.FrameCount == 2) Console.WriteLine("ready"); });
        return DesktopRunner.Run(host, new DesktopOptions { Title = ClicksTitle, Width = Width, Height = Height, Resizable = false, Seconds = 60 });
    }

    internal sealed class PointerReport : Engine.Core.Behaviour, IPointerDownReceiver, IPointerClickReceiver
    {
        private static int _clicks;
        public int ClicksToQuit;

        public void OnPointerDown(PointerData eventData) => Console.WriteLine($"down {SceneObject.Name}");

        public void OnPointerClick(PointerData eventData)
        {
            Console.WriteLine($"click {SceneObject.Name}");
            if (++_clicks >= ClicksToQuit) Host.Quit();
        }
    }

    private static (Image Backdrop, Image Cover) Build(GameHost host)
    {
        UISystem.Install(host);
        var canvas = UIFactory.CreateCanvas("Canvas");

        var backdrop = Add<Image>(canvas, "Backdrop", new(Width / 2f, Height / 2f), new(Width, Height));
        backdrop.Color = Backdrop;

        var cover = Add<Image>(canvas, "Guide", MaskCentre, new(Width / 2f, Height));
        cover.Color = Cover;
        var mask = cover.AttachComponent<PartAreaClickFliter>();
        mask.AddRectHole(RectUpLeft, RectDownRight);
        mask.AddCycleHole(CircleCentre, CircleRim);
        mask.AddEllipseHole(EllipseLeft, EllipseRight, EllipseLength);

        var square = Add<UIPolygon>(canvas, "Square", PolygonCentre, new(100, 100));
        square.Color = PolygonColor;
        square.DrawPolygon(4);

        var ring = Add<UIPolygon>(canvas, "Ring", RingCentre, new(100, 100));
        ring.Color = RingColor;
        ring.fill = false;
        ring.thickness = RingThickness;
        ring.DrawPolygon(48);

        var box = Add<Image>(canvas, "Gradient", GradientBox.Center, GradientBox.Size);
        var gradient = box.AttachComponent<Gradient>();
        gradient.setStartColor(Color.Red);
        gradient.setEndColor(Color.Blue);
        return (backdrop, cover);
    }

    private static T Add<T>(Canvas canvas, string name, Vector2 centre, Vector2 size) where T : Engine.Core.Component, new()
    {
        var c = UIFactory.Create<T>(name, canvas.SceneObject);
        ((RectangleTransform)c.Transform).Place(Vector2.Zero, Vector2.Zero, centre, size, new Vector2(0.5f, 0.5f));
        return c;
    }
}
