/*
 * Times two UI scenes of equal size in one process and prints the median frame time of each and
 * their ratio. Run opens a window or goes without one, makes a GameHost per scene, and gets from
 * BuildShapes and BuildPlain a delegate that changes that scene's graphics for a given frame
 * number. The local Frame calls the delegate and then draws one frame; Measure times a batch of
 * such calls. The window, when there is one, must be open before the hosts are made, and a scene
 * must be built before its first frame.
 */
using System.Diagnostics;
using System.Numerics;
using Emberkit.Engine.Core;
using Emberkit.Engine.Desktop;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;
using Emberkit.Shell.UI;
using Color = Emberkit.Engine.Mathematics.Color;

namespace Emberkit.Bench;

/// <summary>
/// 500 shape graphics that change every frame (250 polygons, half of them rings, and 250 images with a
/// gradient effect) against 500 plain images that change every frame, each on its own host, frames
/// taking turns. In a window (an X display, e.g. xvfb-run) the frame includes the Raylib renderer;
/// with "--headless" or without a display it is the UI walk, mesh rebuilds and the draw list only.
/// </summary>
public sealed class UiShapesBench : IBench
{
    public string Name => "ui-shapes";
    public string Description => "500 gradient and polygon graphics changing every frame vs 500 plain images changing every frame";

    private const int Count = 500, Width = 1280, Height = 720;

    public int Run(string[] args)
    {
        // The first argument that parses as a whole number is the frame count, wherever it stands,
        // so "--headless 500" and "500 --headless" both give 500. The rounds below use integer
        // division, so 1003 runs 200 frames a round, just as 1000 does.
        int frames = args.FirstOrDefault(a => int.TryParse(a, out _)) is { } f ? int.Parse(f) : 1000;
        bool headless = args.Contains("--headless") || DesktopWindow.FindProblem() is not null;
        using var window = headless ? null : DesktopWindow.Open(new DesktopOptions { Title = "ui-shapes", Width = Width, Height = Height, Resizable = false });
        window?.SetFrameRate(-1);

        // Each scene is built straight after its own host and before the next host is made.
        // CreateCanvas is not passed a host, so check how it picks one before changing this order.
        using var shapesHost = NewHost(out var shapesPlatform, headless);
        var shapes = BuildShapes(shapesHost);
        using var plainHost = NewHost(out var plainPlatform, headless);
        var plain = BuildPlain(plainHost);

        void Frame(GameHost host, Action<int> change)
        {
            // The number comes from the host's own count, not from a counter shared by both, so
            // taking turns does not make either scene skip values.
            change((int)host.Time.FrameCount);
            if (window is null)
            {
                host.Step();
                host.RequireService<Emberkit.Engine.Core.IDrawListBuilder>().Build(host, Scratch);
            }
            else DesktopRunner.RunFrame(host, window);
        }

        for (int i = 0; i < 60; i++) { Frame(shapesHost, shapes); Frame(plainHost, plain); } // warm up
        List<double> shapeTimes = [], plainTimes = [];
        // Short rounds that alternate spread a slow spell of the machine over both scenes, and the
        // median then drops a round that stands out.
        for (int round = 0; round < 5; round++)
        {
            shapeTimes.Add(Measure(() => Frame(shapesHost, shapes), frames / 5));
            plainTimes.Add(Measure(() => Frame(plainHost, plain), frames / 5));
        }
        double s = Median(shapeTimes), p = Median(plainTimes);
        Console.WriteLine($"{(window is null ? "headless (no renderer)" : "window, Raylib renderer")}, {frames / 5} frames per round, 5 rounds, medians");
        Console.WriteLine($"shapes  {s * 1000,8:0.000} ms per frame   ({Count} graphics: {Count / 2} polygons, {Count / 2} gradient images)");
        Console.WriteLine($"plain   {p * 1000,8:0.000} ms per frame   ({Count} images)");
        Console.WriteLine($"ratio shapes / plain: {s / p:0.00}");
        // The platforms go first, while their hosts and the window still exist; the using
        // declarations then dispose the plain host, the shapes host and the window, in that order.
        shapesPlatform?.Dispose();
        plainPlatform?.Dispose();
        return 0;
    }

    /// <summary>
    /// Both hosts build into this one list when there is no window, which works because frames run
    /// one after another.
    /// </summary>
    private static readonly Emberkit.Engine.Rendering.DrawList Scratch = new();

    private static GameHost NewHost(out DesktopPlatform? platform, bool headless)
    {
        var host = new GameHost();
        host.Time.FixedFrameStep = 1 / 60.0;
        host.Screen.Width = Width;
        host.Screen.Height = Height;
        platform = headless ? null : DesktopPlatform.Install(host);
        UISystem.Install(host);
        return host;
    }

    /// <summary>
    /// Seeding from the index alone gives graphic i the same spot and size in both scenes and on
    /// each run. The upper bounds of Next are exclusive, so x is 30 to 1249, y is 30 to 689 and the
    /// size 24 to 59.
    /// </summary>
    private static (float X, float Y, float Size) Place(int i)
    {
        var rng = new Random(i * 7919 + 1);
        return (rng.Next(30, Width - 30), rng.Next(30, Height - 30), rng.Next(24, 60));
    }

    private static T Add<T>(Canvas canvas, int i) where T : Emberkit.Engine.Core.Component, new()
    {
        var c = UIFactory.Create<T>("G" + i, canvas.SceneObject);
        var (x, y, size) = Place(i);
        ((RectangleTransform)c.Transform).Place(Vector2.Zero, Vector2.Zero, new(x, y), new(size, size), new Vector2(0.5f, 0.5f));
        return c;
    }

    /// <summary>
    /// The casts keep the low 8 bits, so red and green wrap round as the frame number grows: for i
    /// = 10 and frame 0, red is 370 - 256 = 114. Blue ignores the frame and stays within 101 to
    /// 200.
    /// </summary>
    private static Color Hue(int i, int frame) => Color.FromBytes((byte)(i * 37 + frame), (byte)(i * 11 + frame * 3), (byte)(200 - i % 100));

    /// <summary>Polygons of 5 to 12 sides (every other one a ring) turning and recolouring; gradient images shifting and recolouring.</summary>
    private static Action<int> BuildShapes(GameHost host)
    {
        var canvas = UIFactory.CreateCanvas("Shapes");
        var polygons = new UIPolygon[Count / 2];
        var gradients = new (Image Image, Gradient Effect)[Count - polygons.Length];
        for (int i = 0; i < polygons.Length; i++)
        {
            var p = Add<UIPolygon>(canvas, i);
            p.DrawPolygon(5 + i % 8);
            // Even indexes are filled and odd ones are rings; i = 7, for example, is a ring of 5 +
            // 7 = 12 sides.
            p.fill = i % 2 == 0;
            p.thickness = 6;
            polygons[i] = p;
        }
        for (int i = 0; i < gradients.Length; i++)
        {
            var image = Add<Image>(canvas, polygons.Length + i);
            var effect = image.AttachComponent<Gradient>();
            effect.GradientType = i % 2 == 0 ? Gradient.Type.Vertical : Gradient.Type.Horizontal;
            effect.setEndColor(Color.Blue);
            gradients[i] = (image, effect);
        }
        return frame =>
        {
            for (int i = 0; i < polygons.Length; i++)
            {
                polygons[i].rotation = frame * 2 + i;
                polygons[i].Color = Hue(i, frame);      // rebuilds the mesh with the new rotation
            }
            for (int i = 0; i < gradients.Length; i++)
            {
                var (image, effect) = gradients[i];
                // The offset runs from 0 to 0.49 in steps of 0.01 and starts over every 50 frames;
                // frame 60 with i = 5 gives 65 % 50 = 15, so 0.15.
                effect.Offset = (frame + i) % 50 / 100f;
                effect.setStartColor(Hue(i, frame));
                image.Color = Hue(i + 1, frame);         // rebuilds the quad and runs the gradient over it
            }
        };
    }

    private static Action<int> BuildPlain(GameHost host)
    {
        var canvas = UIFactory.CreateCanvas("Plain");
        var images = Enumerable.Range(0, Count).Select(i => Add<Image>(canvas, i)).ToArray();
        return frame =>
        {
            for (int i = 0; i < images.Length; i++) images[i].Color = Hue(i, frame);
        };
    }

    /// <summary>
    /// Returns the mean seconds per frame over the batch; count is the divisor, so it must be at
    /// least 1.
    /// </summary>
    private static double Measure(Action frame, int count)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < count; i++) frame();
        return sw.Elapsed.TotalSeconds / count;
    }

    /// <summary>
    /// Takes the middle of a sorted copy, which for the five rounds is index 2; an even count would
    /// give the upper of the two middle values.
    /// </summary>
    private static double Median(List<double> xs) { var s = xs.Order().ToArray(); return s[s.Length / 2]; }
}
