using System.Numerics;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Templates;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;
using Emberkit.Shell.UI;

namespace Emberkit.Shell.Tests.UI;

/// <summary>Scripts and templates reach the mask, the polygons and the gradient.</summary>
public sealed class ShapesScriptingTests : IDisposable
{
    private readonly ShapesHost _ui = new();
    private readonly ScriptVM _vm;

    /// <summary>
    /// The assembly that holds the mask goes into the binding catalog before the VM is created, so
    /// the VM starts with a catalog that already knows the component types named in the scripts.
    /// </summary>
    public ShapesScriptingTests()
    {
        ScriptBindingCatalog.Include(typeof(PartAreaClickFliter).Assembly);
        _vm = new ScriptVM(new ScriptVMOptions { Log = _ui.Host.Log });
    }

    /// <summary>
    /// The VM goes first because it was created with the log of the host inside _ui.
    /// </summary>
    public void Dispose()
    {
        _vm.Dispose();
        _ui.Dispose();
    }

    [Fact]
    public void Scripts_add_shapes_set_the_holes_and_clear_the_mask()
    {
        var image = _ui.Add<Image>("Guide", new(400, 300), new(800, 600));
        _vm.SetGlobal("guide", image.SceneObject);
        var r = _vm.DoString("""
            local mask = guide:AttachComponent('PartAreaClickFliter')
            mask:AddRectThollowOut(Vector2.New(-100, 100), Vector2.New(100, -100))
            mask:SetRectHole(1, Vector2.New(-100, 100), Vector2.New(100, -100))
            local slot = mask:AddCycleHole(Vector2.New(200, 0), Vector2.New(230, 0))
            mask:AddEllipseThollowOut(Vector2.New(-250, 0), Vector2.New(-200, 0), 80)
            mask:SetEllipseHole(2, Vector2.New(-250, 0), Vector2.New(-200, 0), 80)
            local counts = { #mask.RectThollowOutList, #mask.CycleThollowOutList, #mask.EllipseThollowOutList }
            local ok, err = pcall(mask.SetRectHole, mask, 5, Vector2.New(0, 0), Vector2.New(1, 1))
            return slot, counts[1], counts[2], counts[3], mask.RectThollowOutList[1].UpLeftConsor.x, ok, tostring(err):find('holes 1 and 2') ~= nil
            """, "guide.lua");
        Assert.Equal(new object?[] { 1L, 1L, 1L, 1L, -100.0, false, true }, r);
        var mask = image.FirstComponent<PartAreaClickFliter>()!;
        var material = image.CustomMaterial!;
        Assert.Equal([1f, 0f, 1f, 0f, 0f, 1f], CutOutMaskMaterial.SwitchNames.Select(material.GetFloat));
        Assert.Equal(new Vector4(-250, 0, -200, 0), material.GetVector("_EllipseThollowOutPos2"));
        Assert.False(mask.IsRaycastLocationValid(new Vector2(400, 300), null));

        _vm.DoString("guide:FirstComponent('PartAreaClickFliter'):ClearAllThollowOut()", "clear.lua");
        Assert.True(mask.IsRaycastLocationValid(new Vector2(400, 300), null));
        Assert.All(CutOutMaskMaterial.SwitchNames, s => Assert.Equal(0, material.GetFloat(s)));
    }

    [Fact]
    public void Scripts_draw_polygons_and_set_gradient_colours()
    {
        var holder = UIFactory.CreateObject("Holder", _ui.Canvas.SceneObject);
        ((RectangleTransform)holder.Transform).Place(Vector2.Zero, Vector2.Zero, new(400, 300), new(80, 80), new Vector2(0.5f, 0.5f));
        _vm.SetGlobal("holder", holder);
        var r = _vm.DoString("""
            local poly = holder:AttachComponent('UIPolygon')
            poly:DrawPolygon(5, { 1, 0.5, 1, 0.5, 1, 0 }, 45)
            poly.fill = false
            poly.thickness = 8
            local grad = holder:AttachComponent('Gradient')
            grad:setStartColor(Color.New(1, 0, 0, 1))
            grad:setEndColor(Color.New(0, 0, 1, 1))
            grad.GradientType = GradientType.Horizontal
            grad.Offset = 0.25
            local mesh = MeshBuilder()
            grad:ModifyMesh(mesh)
            return poly.sides, poly.rotation, #poly.VerticesDistances, poly.mainTexture ~= nil, poly.texture == nil, grad.GradientType, grad.Offset, mesh.VertexCount
            """, "shapes.lua");
        Assert.Equal(new object?[] { 5L, 45.0, 6L, true, true, 1L, 0.25, 0L }, r);
        var poly = holder.FirstComponent<UIPolygon>()!;
        var grad = holder.FirstComponent<Gradient>()!;
        Assert.Equal((false, 8f), (poly.fill, poly.thickness));
        Assert.Equal((Color.Red, Color.Blue), (grad.StartColor, grad.EndColor));

        var uv = _vm.DoString("""
            local o = holder:AttachComponent('UIPolygonUV')
            o:DrawPolygon({ 0.5, 1, 1 })
            o.ImgUvs = { Vector2.New(0, 0), Vector2.New(1, 0), Vector2.New(1, 1), Vector2.New(0, 1) }
            return o.sides, o.VerticesDistances[4], o.ImgUvs[3].x
            """, "uv.lua");
        Assert.Equal(new object?[] { 3L, 0.5, 1.0 }, uv);
    }

    [Fact]
    public void A_template_places_every_shape_component_with_its_fields_by_name()
    {
        var template = TemplateReader.Parse("""
            { "name": "Guide", "components": [
                { "type": "RectangleTransform", "fields": { "sizeOffset": [200, 100] } },
                { "type": "PartAreaClickFliter", "fields": {
                    "RectThollowOutList": [ { "UpLeftConsor": { "X": -50, "Y": 40 }, "DownRightConsor": { "X": 50, "Y": -40 } } ] } },
                { "type": "Image", "fields": { "color": "#000000B0" } } ],
              "children": [
                { "name": "Star", "components": [
                    { "type": "RectangleTransform", "fields": { "sizeOffset": [80, 80] } },
                    { "type": "UIPolygon", "fields": { "fill": false, "thickness": 6, "sides": 5, "rotation": 18, "verticesDistances": [1, 0.5, 1, 0.5, 1, 1] } },
                    { "type": "Gradient", "fields": { "gradientType": "Horizontal", "offset": 0.1, "startColor": "#FF0000", "endColor": "#0000FF" } } ] },
                { "name": "Coin", "components": [
                    { "type": "UIPolygonUV", "fields": { "sides": 8, "imgUvs": [[0, 0], [1, 0], [1, 1], [0, 1]] } } ] },
                { "name": "Title", "components": [
                    { "type": "Label", "fields": { "text": "Hi" } },
                    { "type": "GradientMultiLine", "fields": { "topColor": "#FFFF00", "bottomColor": "#FF0000" } } ] } ] }
            """, "guide.json");
        var root = template.Instantiate(_ui.Canvas.SceneObject);

        // A mask starts without holes when it is created, whatever shapes the template lists.
        var mask = root.FirstComponent<PartAreaClickFliter>()!;
        Assert.Empty(mask.RectThollowOutList);
        Assert.Same(root.FirstComponent<Image>(), mask.selfImage);
        Assert.Equal(CutOutMaskMaterial.ShaderName, root.FirstComponent<Image>()!.CustomMaterial!.Shader.Name);

        var star = root.Find("Star")!.FirstComponent<UIPolygon>()!;
        Assert.Equal((false, 6f, 5, 18f), (star.fill, star.thickness, star.sides, star.rotation));
        Assert.Equal([1f, 0.5f, 1, 0.5f, 1, 1], star.VerticesDistances);
        var grad = root.Find("Star")!.FirstComponent<Gradient>()!;
        Assert.Equal((Gradient.Type.Horizontal, 0.1f, Color.Red, Color.Blue), (grad.GradientType, grad.Offset, grad.StartColor, grad.EndColor));
        Assert.Equal(new Vector2(1, 1), root.Find("Coin")!.FirstComponent<UIPolygonUV>()!.ImgUvs[2]);
        Assert.Equal(Color.FromBytes(255, 255, 0), root.Find("Title")!.FirstComponent<GradientMultiLine>()!.topColor);

        // A copy has lists of its own.
        var copy = TemplateCapture.Clone(root, _ui.Canvas.SceneObject).FirstComponent<PartAreaClickFliter>()!;
        copy.AddRectThollowOut(Vector2.Zero, Vector2.One);
        Assert.Empty(mask.RectThollowOutList);
        Assert.NotSame(mask.selfImage, copy.selfImage);
        Assert.NotSame(mask.CoverMaterial, copy.CoverMaterial);
        copy.SetRectHole(1, Vector2.Zero, Vector2.One);
        Assert.Equal(0, mask.CoverMaterial!.GetFloat("_RectSwitch1"));
    }
}
