using System.Numerics;
using Emberkit.Engine.Core;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Rendering;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Controls;
using Emberkit.Engine.UI.Graphics;

namespace Emberkit.Engine.Desktop.Tests.Support;

/// <summary>
/// A UI made of the toolkit's own components on a canvas made for 1280x960, shown in a 640x480 window:
/// every rectangle below is in canvas units and lands on screen at half its size.
/// </summary>
public static class UIScenes
{
    public static readonly Vector2 Reference = new(1280, 960);
    public static readonly Color Background = Color.Black;

    /// <summary>Canvas units; on screen (50, 50) to (250, 100).</summary>
    public static readonly Rect HalfFilledBar = new(100, 100, 400, 100);
    /// <summary>Canvas units; on screen (350, 50) to (450, 150).</summary>
    public static readonly Rect RawCorners = new(700, 100, 200, 200);
    /// <summary>Canvas units; on screen (50, 250) to (350, 310).</summary>
    public static readonly Rect Greeting = new(100, 500, 600, 120);
    public const string GreetingText = "Hello";
    /// <summary>Canvas units; on screen (50, 350) to (450, 370), at a quarter of its range.</summary>
    public static readonly Rect Slider = new(100, 700, 800, 40);
    public const float SliderValue = 25, SliderMax = 100;
    /// <summary>Handle size beyond the slider's height, canvas units: 20 wide, 60 tall in all.</summary>
    public static readonly Vector2 HandleSizeOffset = new(20, 20);

    public static void Build(GameHost host)
    {
        UISystem.Install(host);
        var canvas = UIFactory.CreateCanvas("Canvas", Reference);

        var bar = UIFactory.Create<Image>("Bar", canvas.SceneObject);
        Place(bar.RectangleTransform, HalfFilledBar);
        bar.Color = Color.Red;
        bar.Type = ImageMode.Filled;
        bar.FillShape = FillShape.Horizontal;
        bar.FillAmount = 0.5f;

        var raw = UIFactory.Create<RawImage>("Corners", canvas.SceneObject);
        Place(raw.RectangleTransform, RawCorners);
        raw.Texture = TestScenes.Corners();

        var label = UIFactory.Create<Label>("Greeting", canvas.SceneObject);
        Place(label.RectangleTransform, Greeting);
        label.Text = GreetingText;
        label.FontSize = 60;
        label.Color = Color.White;

        var track = UIFactory.Create<Image>("Slider", canvas.SceneObject);
        Place(track.RectangleTransform, Slider);
        track.Color = Color.Gray;
        var slider = track.AttachComponent<Slider>();
        var fill = UIFactory.Create<Image>("Fill", track.SceneObject);
        fill.RectangleTransform.FillParent();
        fill.Color = Color.Green;
        var handle = UIFactory.Create<Image>("Handle", track.SceneObject);
        handle.RectangleTransform.SizeOffset = HandleSizeOffset;
        handle.RectangleTransform.AnchorOffset = Vector2.Zero; // centred on the point the slider anchors it to
        handle.Color = new Color(1, 1, 0);
        slider.FillRect = fill.RectangleTransform;
        slider.HandleRect = handle.RectangleTransform;
        slider.MaxValue = SliderMax;
        slider.Value = SliderValue;
    }

    private static void Place(RectangleTransform rt, Rect r) => rt.PlaceFromBottomLeft(r.X, r.Y, r.Width, r.Height);

    /// <summary>A canvas rectangle as screen pixels in the 640x480 window (scale 0.5).</summary>
    public static Rect OnScreen(Rect canvasRect) => new(canvasRect.X / 2, canvasRect.Y / 2, canvasRect.Width / 2, canvasRect.Height / 2);
}

/// <summary>Hand-made draw list whose materials carry their own shader programs.</summary>
public static class ShaderScenes
{
    public static readonly Rect Tinted = new(50, 50, 100, 100);
    public static readonly Rect AfterTinted = new(200, 50, 100, 100);
    public static readonly Rect Broken = new(350, 50, 100, 100);

    private const string TintSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Tint;
        uniform float _Strength;
        out vec4 finalColor;
        void main() { finalColor = vec4(_Tint.rgb * _Strength, 1.0) * texture(texture0, fragTexCoord).a; }
        """;

    public static readonly Shader TintShader = new("Tests/Tint", TintSource);
    public static readonly Shader BrokenShader = new("Tests/Broken", "#version 330\nthis is not glsl;");

    public static void Build(DrawList list)
    {
        list.ClearColor = Color.Black;
        var tint = new Material(TintShader);
        tint.SetVector("_Tint", new Vector4(1, 0.5f, 0, 1));
        tint.SetFloat("_Strength", 1f);
        AddQuad(list, Tinted, Color.White, tint);
        AddQuad(list, AfterTinted, Color.Green, null);
        AddQuad(list, Broken, Color.Blue, new Material(BrokenShader));
    }

    private static void AddQuad(DrawList list, Rect r, Color color, Material? material)
    {
        Span<MeshVertex> v =
        [
            new(new Vector3(r.XMin, r.YMin, 0), color, new Vector2(0, 0)),
            new(new Vector3(r.XMax, r.YMin, 0), color, new Vector2(1, 0)),
            new(new Vector3(r.XMax, r.YMax, 0), color, new Vector2(1, 1)),
            new(new Vector3(r.XMin, r.YMax, 0), color, new Vector2(0, 1)),
        ];
        list.Add(Texture.White, v, [0, 1, 2, 2, 3, 0], null, material);
    }
}
