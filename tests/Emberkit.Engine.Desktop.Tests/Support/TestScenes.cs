/*
 * Fills draw lists with quads and a triangle whose pixel positions are known, so that a drawn
 * window can be checked point by point. Basic sets the clear colour and adds the shapes, mostly
 * through Quad, which turns a rectangle into four vertices and two triangles. SceneBuilder wraps
 * such a method as the draw-list builder a host can use. Rectangles are in pixels from the
 * bottom-left of a 640x480 window.
 */
using System.Numerics;
using Emberkit.Engine.Core;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Rendering;

namespace Emberkit.Engine.Desktop.Tests.Support;

/// <summary>Hand-made draw lists with known geometry, shared by the windowed helper and the checks.</summary>
public static class TestScenes
{
    public const int Width = 640, Height = 480;

    public static readonly Color Background = Color.FromBytes(51, 51, 51);

    /// <summary>
    /// None of these rectangles overlap except Clip, which lies inside ClippedYellow, so a sampled
    /// pixel depends on one shape and the background.
    /// </summary>
    public static readonly Rect RedQuad = new(10, 10, 100, 50);
    public static readonly Rect TexturedQuad = new(200, 100, 100, 100);
    public static readonly Rect HalfWhiteQuad = new(10, 300, 100, 100);
    public static readonly Rect ClippedYellow = new(400, 0, 200, 200);
    public static readonly Rect Clip = new(450, 50, 50, 50);
    public static readonly Rect GreenAfterClip = new(400, 300, 200, 100);
    public static readonly Rect ReleasedQuad = new(200, 300, 100, 100);
    public static readonly Rect ClockwiseQuad = new(10, 150, 100, 100);
    public static readonly Rect LoneTriangle = new(320, 10, 60, 60);

    /// <summary>2x2, not smoothed: top row green | yellow, bottom row blue | magenta.</summary>
    public static Texture Corners() => new(2, 2,
    [
        0, 255, 0, 255,   255, 255, 0, 255,
        0, 0, 255, 255,   255, 0, 255, 255,
    ]) { Smooth = false, Name = "corners" };

    public static void Basic(DrawList list)
    {
        list.ClearColor = Background;
        Quad(list, Texture.White, RedQuad, Color.Red);
        Quad(list, Corners(), TexturedQuad, Color.White);
        Quad(list, Texture.White, HalfWhiteQuad, new Color(1, 1, 1, 0.5f));
        Quad(list, Texture.White, ClippedYellow, new Color(1, 1, 0), clip: Clip);
        // Has to follow the clipped quad, since it shows that the clip does not carry over.
        Quad(list, Texture.White, GreenAfterClip, Color.Green);
        // Clockwise on screen: drawn all the same.
        var q = ClockwiseQuad;
        var cyan = new Color(0, 1, 1);
        list.Add(Texture.White,
        [
            new(new Vector3(q.XMin, q.YMax, 0), cyan, Vector2.Zero), new(new Vector3(q.XMax, q.YMax, 0), cyan, Vector2.Zero),
            new(new Vector3(q.XMax, q.YMin, 0), cyan, Vector2.Zero), new(new Vector3(q.XMin, q.YMin, 0), cyan, Vector2.Zero),
        ], [0, 1, 2, 2, 3, 0]);
        // One triangle: bottom-left, bottom-right, top-left corners of its box.
        var t = LoneTriangle;
        list.Add(Texture.White,
        [
            new(new Vector3(t.XMin, t.YMin, 0), Color.Blue, Vector2.Zero), new(new Vector3(t.XMax, t.YMin, 0), Color.Blue, Vector2.Zero),
            new(new Vector3(t.XMin, t.YMax, 0), Color.Blue, Vector2.Zero),
        ], [0, 1, 2]);
        // Released before it is added, so the list holds an entry whose texture is already gone;
        // nothing may appear there.
        var released = Corners();
        released.Release();
        Quad(list, released, ReleasedQuad, Color.White);
    }

    /// <summary>
    /// Without uv the whole texture is used, with v = 1 at the top edge. Corners run
    /// counter-clockwise from the bottom-left, and the two triangles share the diagonal from corner
    /// 0 to corner 2.
    /// </summary>
    public static void Quad(DrawList list, Texture texture, Rect r, Color color, Rect? uv = null, Rect? clip = null)
    {
        var t = uv ?? new Rect(0, 0, 1, 1);
        Span<MeshVertex> v =
        [
            new(new Vector3(r.XMin, r.YMin, 0), color, new Vector2(t.XMin, t.YMin)),
            new(new Vector3(r.XMax, r.YMin, 0), color, new Vector2(t.XMax, t.YMin)),
            new(new Vector3(r.XMax, r.YMax, 0), color, new Vector2(t.XMax, t.YMax)),
            new(new Vector3(r.XMin, r.YMax, 0), color, new Vector2(t.XMin, t.YMax)),
        ];
        list.Add(texture, v, [0, 1, 2, 2, 3, 0], clip);
    }
}

/// <summary>A draw-list builder that replays one hand-made scene every frame.</summary>
public sealed class SceneBuilder(Action<DrawList> scene) : IDrawListBuilder
{
    /// <summary>
    /// The scene runs again on each call, so one that calls Corners() makes new textures each time.
    /// </summary>
    public void Build(GameHost host, DrawList list) => scene(list);
}
