/*
 * Tests a mask image that swallows pointer input except inside its cut-outs: rectangles, circles
 * and ellipses given in the image's local space. The AddXThollowOut methods change the hit area,
 * while the AddXHole methods also write the shape to the material, which has two slots for each
 * kind. ClearAllThollowOut undoes both. IsRaycastLocationValid answers true where the mask takes
 * the pointer, so a hole is where it answers false. The constructor makes one mask of 400 by 300
 * for most tests; the last two build their own.
 */
using System.Numerics;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Events;
using Emberkit.Engine.UI.Graphics;
using Emberkit.Shell.UI;

namespace Emberkit.Shell.Tests.UI;

/// <summary>The guide mask: which points its cut-outs let through, and what it writes to its material.</summary>
public sealed class PartAreaClickFliterTests : IDisposable
{
    private readonly ShapesHost _ui = new();
    private readonly Image _image;
    private readonly PartAreaClickFliter _mask;

    public PartAreaClickFliterTests()
    {
        // With the pivot at the centre, local points run from -200 to 200 across and from -150 to
        // 150 upwards.
        _image = _ui.Add<Image>("Mask", new Vector2(300, 250), new Vector2(400, 300));
        _image.Color = new Engine.Mathematics.Color(0, 0, 0, 0.7f);
        _mask = _image.AttachComponent<PartAreaClickFliter>();
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Goes from local to screen space first, because the raycast test takes a screen point; the
    /// null camera fits a canvas drawn straight to the screen.
    /// </summary>
    private bool Blocks(float x, float y) => _mask.IsRaycastLocationValid(ShapesHost.Screen(_image.RectangleTransform, new(x, y)), null);

    private void AddShapes()
    {
        // Rectangles are given by their upper-left and lower-right corners, circles by the centre
        // and a point on the rim, ellipses by two foci and a length.
        _mask.AddRectThollowOut(new(-150, 100), new(-50, 0));
        _mask.AddRectThollowOut(new(60, 60), new(120, 40));           // overlaps the circle's right side
        _mask.AddRectThollowOut(new(150, -100), new(100, -50));       // corners swapped: empty
        _mask.AddCycleThollowOut(new(50, 50), new(50, 80));           // radius 30
        _mask.AddCycleThollowOut(new(150, 100), new(150, 100));       // rim at the centre: empty
        // The length is the limit for the summed distances to the foci. At (0, -36) the sum is
        // about 118.9 and the point is inside; at (60, -80) it is 100 + 20 = 120, which is on the
        // rim and therefore blocked.
        _mask.AddEllipseThollowOut(new(-40, -80), new(40, -80), 120); // semi-axes 60 and about 44.7
        // No point has a sum below the distance between the foci, so with a strict comparison
        // nothing is inside.
        _mask.AddEllipseThollowOut(new(-150, -100), new(-100, -100), 50); // length = foci distance: empty
        // With equal foci the sum is twice the distance to the centre, hence half the length as
        // radius: 15 + 15 = 30 lies inside 40, and 20 + 20 does not.
        _mask.AddEllipseThollowOut(new(170, 0), new(170, 0), 40);     // one focus: circle of radius 20
    }

    // Local points of the mask and whether the mask blocks them.
    public static TheoryData<float, float, bool, string> Points => new()
    {
        { -180, -130, true, "outside every shape" },
        { -100, 50, false, "inside the rectangle" },
        { -150, 50, true, "on the rectangle's left edge" },
        { -100, 100, true, "on the rectangle's top edge" },
        { 50, 50, false, "circle centre" },
        { 50, 79, false, "just inside the circle's rim" },
        { 50, 80, true, "on the circle's rim" },
        { 50, 20, true, "on the circle's bottom rim" },
        { 70, 50, false, "in the circle and the overlapping rectangle" },
        { 110, 50, false, "only in the overlapping rectangle" },
        { 125, -75, true, "between the swapped corners" },
        { 150, 100, true, "at the empty circle's centre" },
        { 0, -80, false, "ellipse centre" },
        { 55, -80, false, "inside the ellipse near its right end" },
        { 60, -80, true, "on the ellipse's rim" },
        { 0, -36, false, "inside the ellipse below its top" },
        { -125, -100, true, "between the foci of the empty ellipse" },
        { 185, 0, false, "inside the one-focus ellipse" },
        { 190, 0, true, "on the one-focus ellipse's rim" },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Cut_outs_let_the_pointer_through_strictly_inside_them(float x, float y, bool blocked, string what)
    {
        AddShapes();
        // The message names the place and the point, which a bare comparison of two booleans would
        // not show on failure.
        Assert.True(blocked == Blocks(x, y), $"{what} ({x}, {y}): expected {(blocked ? "blocked" : "let through")}");
    }

    [Fact]
    public void Each_shape_test_answers_for_its_own_kind_only()
    {
        AddShapes();
        var rt = _image.RectangleTransform;
        // Each point lies in shapes of one kind. The circle's centre is at x = 50, left of the
        // overlapping rectangle that starts at 60.
        var inRect = ShapesHost.Screen(rt, new(-100, 50));
        var inCircle = ShapesHost.Screen(rt, new(50, 50));
        var inEllipse = ShapesHost.Screen(rt, new(0, -80));
        Assert.Equal((true, false, false), (_mask.IsInRectThollowOutPos(inRect, null), _mask.IsInCycleThollowOutPos(inRect, null), _mask.IsInEllipseThollowOutPos(inRect, null)));
        Assert.Equal((false, true, false), (_mask.IsInRectThollowOutPos(inCircle, null), _mask.IsInCycleThollowOutPos(inCircle, null), _mask.IsInEllipseThollowOutPos(inCircle, null)));
        Assert.Equal((false, false, true), (_mask.IsInRectThollowOutPos(inEllipse, null), _mask.IsInCycleThollowOutPos(inEllipse, null), _mask.IsInEllipseThollowOutPos(inEllipse, null)));
    }

    [Fact]
    public void Pointer_raycasts_reach_the_button_below_only_through_a_hole()
    {
        var below = _ui.Add<Image>("Below", new Vector2(400, 300), new Vector2(800, 600));
        // The image was created after the mask and would lie above it; as the first sibling it is
        // drawn and hit beneath.
        below.SceneObject.Transform.SetIndexInParent(0);
        var hits = new List<PointerHit>();
        var rt = _image.RectangleTransform;
        Emberkit.Engine.UI.Graphics.Graphic? Top(Vector2 local)
        {
            // The list is reused between calls, so old hits must go before the first entry can be
            // read as the topmost graphic.
            hits.Clear();
            _ui.UI.Raycast(ShapesHost.Screen(rt, local), hits);
            return hits.Count == 0 ? null : hits[0].Graphic;
        }

        Assert.Same(_image, Top(new(-100, 50)));  // no shapes yet: the cover takes every point
        _mask.AddRectHole(new(-150, 100), new(-50, 0));
        Assert.Same(below, Top(new(-100, 50)));
        Assert.Same(_image, Top(new(100, 50)));

        _mask.ClearAllThollowOut();
        Assert.Same(_image, Top(new(-100, 50)));
    }

    [Fact]
    public void The_mask_draws_with_its_own_material_and_clearing_switches_every_hole_off()
    {
        var material = Assert.IsType<Emberkit.Engine.UI.Graphics.Material>(_image.CustomMaterial);
        Assert.Equal(CutOutMaskMaterial.ShaderName, material.Shader.Name);
        Assert.Contains("_RectThollowOutPos1", material.Shader.FragmentSource);
        Assert.All(CutOutMaskMaterial.SwitchNames, s => Assert.Equal(0, material.GetFloat(s)));

        // The result is the number of the material slot the shape was written to, or 0 when both
        // slots of its kind are taken.
        Assert.Equal(1, _mask.AddRectHole(new(-150, 100), new(-50, 0)));
        Assert.Equal(2, _mask.AddRectHole(new(0, 10), new(20, 0)));
        Assert.Equal(0, _mask.AddRectHole(new(30, 10), new(40, 0)));   // a third: hit area only
        Assert.Equal(1, _mask.AddCycleHole(new(50, 50), new(50, 80)));
        Assert.Equal(1, _mask.AddEllipseHole(new(-40, -80), new(40, -80), 120));
        Assert.Equal(new Vector4(-150, 100, -50, 0), material.GetVector("_RectThollowOutPos1"));
        Assert.Equal(new Vector4(0, 10, 20, 0), material.GetVector("_RectThollowOutPos2"));
        Assert.Equal(new Vector4(50, 50, 50, 80), material.GetVector("_CycleThollowOutPos1"));
        Assert.Equal(new Vector4(-40, -80, 40, -80), material.GetVector("_EllipseThollowOutPos1"));
        Assert.Equal(120, material.GetFloat("_EllipseLength1"));
        // The switches go by kind, two each: both rectangles are on, then one circle of two and
        // one ellipse of two.
        Assert.Equal([1f, 1f, 1f, 0f, 1f, 0f], CutOutMaskMaterial.SwitchNames.Select(material.GetFloat));
        // The point lies in the third rectangle, which has no slot in the material but still lets
        // the pointer through.
        Assert.False(Blocks(35, 5));

        // The frame tells the shader where the rectangle lies (pivot at the centre) and its texture span.
        _ui.Host.Step();
        // Holds the lower-left corner in local space, then the width and height. It is checked
        // after a step because the mask writes it during the frame.
        Assert.Equal(new Vector4(-200, -150, 400, 300), material.GetVector(CutOutMaskMaterial.MaskRect));
        Assert.Equal(new Vector4(0, 0, 1, 1), material.GetVector(CutOutMaskMaterial.MaskUV));

        // Clearing puts new lists in place and leaves the old ones as they were, so a caller
        // holding this reference still sees three rectangles.
        var rects = _mask.RectThollowOutList;
        _mask.ClearAllThollowOut();
        Assert.NotSame(rects, _mask.RectThollowOutList);
        Assert.Equal(3, rects.Count);
        Assert.Empty(_mask.RectThollowOutList);
        Assert.Empty(_mask.CycleThollowOutList);
        Assert.Empty(_mask.EllipseThollowOutList);
        Assert.All(CutOutMaskMaterial.SwitchNames, s => Assert.Equal(0, material.GetFloat(s)));
        // One point from a former hole of each kind, all blocked again.
        Assert.True(Blocks(-100, 50) && Blocks(50, 50) && Blocks(0, -80));
        // The values went to the mask's own material; in the default one they would reach other
        // graphics that draw with it.
        Assert.Empty(Graphic.DefaultMaterial.Floats);
    }

    [Fact]
    public void A_mask_keeps_a_material_the_image_already_has_and_refuses_a_third_hole_slot()
    {
        var other = _ui.Add<Image>("Other", new Vector2(100, 100), new Vector2(50, 50));
        var own = CutOutMaskMaterial.Create(new ShaderLibrary());
        // Switched on beforehand so that the reset made on attaching can be seen.
        own.SetFloat("_CycleSwitch2", 1);
        other.Material = own;
        var mask = other.AttachComponent<PartAreaClickFliter>();
        Assert.Same(own, other.CustomMaterial);
        Assert.Equal(0, own.GetFloat("_CycleSwitch2"));   // created: every hole off
        // Slots are numbered from 1 to 2, so 3 is out of range, and a kind of shape that is not
        // known is refused as well.
        Assert.Throws<ArgumentOutOfRangeException>(() => mask.SetCycleHole(3, Vector2.Zero, Vector2.One));
        Assert.Throws<ArgumentException>(() => mask.HideHole("star", 1));
        mask.SetCycleHole(2, Vector2.Zero, Vector2.One);
        mask.HideHole("cycle", 2);
        Assert.Equal(0, own.GetFloat("_CycleSwitch2"));
    }

    [Fact]
    public void On_a_camera_canvas_the_holes_are_found_through_the_event_camera()
    {
        // Uses a host of its own, since this canvas is placed before a camera and screen points
        // have to be converted through it.
        using var host = new Engine.Core.GameHost { Time = { FixedFrameStep = 1.0 / 60 } };
        host.Screen.Width = 800;
        host.Screen.Height = 600;
        UISystem.Install(host);
        var cam = new Engine.Core.SceneObject("Camera") { Tag = Camera.MainTag }.AttachComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.OrthographicSize = 3;
        var canvas = UIFactory.CreateCanvas();
        canvas.RenderMode = CanvasRenderMode.CameraPlane;
        canvas.CameraDistance = 5;
        // The test steps no frame, so the root rectangle is brought up to date by hand before
        // children are placed in it.
        canvas.UpdateRootRect();
        var below = UIFactory.Create<Image>("Below", canvas.SceneObject);
        below.RectangleTransform.PlaceFromBottomLeft(0, 0, 800, 600);
        var cover = UIFactory.Create<Image>("Cover", canvas.SceneObject);
        cover.RectangleTransform.PlaceFromBottomLeft(100, 100, 400, 300);   // pivot at its lower-left: screen (100, 100)
        var mask = cover.AttachComponent<PartAreaClickFliter>();
        // The cover starts at screen (100, 100), so the hole's centre is at (300, 250) and its
        // radius is 50.
        mask.AddCycleHole(new(200, 150), new(200, 200));
        var router = new Engine.Core.SceneObject("Router").AttachComponent<UIEventRouter>();

        Assert.False(mask.IsRaycastLocationValid(new Vector2(300, 250), cam));
        // 320 is 70 above the centre of the hole, outside its radius but still on the cover, which
        // reaches up to 400.
        Assert.True(mask.IsRaycastLocationValid(new Vector2(300, 320), cam));
        // The same two points go through the event router, which has to use the camera itself to
        // find the hole.
        Assert.Equal("Below", router.FindHits(new Vector2(300, 250))[0].SceneObject!.Name);
        Assert.Equal("Cover", router.FindHits(new Vector2(300, 320))[0].SceneObject!.Name);
    }
}
