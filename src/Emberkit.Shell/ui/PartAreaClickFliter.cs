using System.Numerics;
using System.Runtime.CompilerServices;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Core;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;

namespace Emberkit.Shell.UI;

/// <summary>
/// Turns a full-size image into a guide mask with holes: as its object's raycast filter it blocks the
/// pointer everywhere except inside the registered rectangle, circle and ellipse cut-outs, where the
/// pointer falls through to the UI underneath. The image's material draws the cover and its holes
/// (<see cref="CutOutMaskMaterial"/>, given to an image that has no material of its own); the shapes
/// decide the hits and the material's hole positions what is drawn, so whoever adds a shape sets the
/// matching hole too (<c>AddRectHole</c> and friends do both).
/// </summary>
[ScriptClass]
public class PartAreaClickFliter : Behaviour, IRaycastFilter
{
    /// <summary>Scripts add it to an object by name.</summary>
    [ScriptHidden]
    public PartAreaClickFliter() { }

    /// <summary>The rectangle cut-outs, in the order they were added.</summary>
    public List<RectThollowOut> RectThollowOutList = new();

    /// <summary>The circle cut-outs, in the order they were added.</summary>
    public List<CycleThollowOut> CycleThollowOutList = new();

    /// <summary>The ellipse cut-outs, in the order they were added.</summary>
    public List<EllipseThollowOut> EllipseThollowOutList = new();

    /// <summary>The object's rectangle transform, looked up when the component is created.</summary>
    public RectangleTransform? selfRect;

    /// <summary>The mask image, looked up when the component is created (or later, if it came later).</summary>
    public Image? selfImage;

    private Vector4 _writtenRect = new(float.NaN), _writtenUV = new(float.NaN);

    // ---- shapes -----------------------------------------------------------------------------------

    /// <summary>Appends a rectangle with upper-left corner <paramref name="pos1"/> and lower-right corner <paramref name="pos2"/>.</summary>
    public void AddRectThollowOut(Vector2 pos1, Vector2 pos2) => RectThollowOutList.Add(new RectThollowOut(pos1, pos2));

    /// <summary>Appends a circle with centre <paramref name="v"/> and rim point <paramref name="p"/>.</summary>
    public void AddCycleThollowOut(Vector2 v, Vector2 p) => CycleThollowOutList.Add(new CycleThollowOut(v, p));

    /// <summary>Appends an ellipse with foci <paramref name="l"/> and <paramref name="r"/> and distance sum <paramref name="len"/>.</summary>
    public void AddEllipseThollowOut(Vector2 l, Vector2 r, float len) => EllipseThollowOutList.Add(new EllipseThollowOut(l, r, len));

    /// <summary>Drops every shape and switches every hole of the material off.</summary>
    public void ClearAllThollowOut()
    {
        RectThollowOutList = new();
        CycleThollowOutList = new();
        EllipseThollowOutList = new();
        if (CoverMaterial is { } material)
            foreach (var name in CutOutMaskMaterial.SwitchNames) material.SetFloat(name, 0);
    }

    // ---- the material's holes ---------------------------------------------------------------------

    /// <summary>Draws rectangle hole <paramref name="slot"/> (1 or 2) with these corners (the hit area is not changed).</summary>
    public void SetRectHole(int slot, Vector2 upLeft, Vector2 downRight)
    {
        var material = RequireMaterial();
        material.SetVector(CutOutMaskMaterial.RectPosition(slot), new Vector4(upLeft.X, upLeft.Y, downRight.X, downRight.Y));
        material.SetFloat(CutOutMaskMaterial.RectSwitch(slot), 1);
    }

    /// <summary>Draws circle hole <paramref name="slot"/> (1 or 2) with this centre and rim point.</summary>
    public void SetCycleHole(int slot, Vector2 center, Vector2 cyclePoint)
    {
        var material = RequireMaterial();
        material.SetVector(CutOutMaskMaterial.CyclePosition(slot), new Vector4(center.X, center.Y, cyclePoint.X, cyclePoint.Y));
        material.SetFloat(CutOutMaskMaterial.CycleSwitch(slot), 1);
    }

    /// <summary>Draws ellipse hole <paramref name="slot"/> (1 or 2) with these foci and distance sum.</summary>
    public void SetEllipseHole(int slot, Vector2 left, Vector2 right, float length)
    {
        var material = RequireMaterial();
        material.SetVector(CutOutMaskMaterial.EllipsePosition(slot), new Vector4(left.X, left.Y, right.X, right.Y));
        material.SetFloat(CutOutMaskMaterial.EllipseLength(slot), length);
        material.SetFloat(CutOutMaskMaterial.EllipseSwitch(slot), 1);
    }

    /// <summary>Switches a drawn hole off again: <paramref name="shape"/> is "rect", "cycle" or "ellipse".</summary>
    public void HideHole(string shape, int slot) => RequireMaterial().SetFloat(shape switch
    {
        "rect" => CutOutMaskMaterial.RectSwitch(slot),
        "cycle" => CutOutMaskMaterial.CycleSwitch(slot),
        "ellipse" => CutOutMaskMaterial.EllipseSwitch(slot),
        _ => throw new ArgumentException($"unknown hole shape \"{shape}\" (rect, cycle or ellipse)", nameof(shape)),
    }, 0);

    /// <summary>
    /// Adds a rectangle cut-out and draws it in the next free rectangle hole of the material. Returns the
    /// hole's number, or 0 when both are taken (the cut-out still lets the pointer through).
    /// </summary>
    public int AddRectHole(Vector2 pos1, Vector2 pos2)
    {
        AddRectThollowOut(pos1, pos2);
        int slot = RectThollowOutList.Count <= CutOutMaskMaterial.Slots ? RectThollowOutList.Count : 0;
        if (slot > 0) SetRectHole(slot, pos1, pos2);
        return slot;
    }

    /// <summary>Adds a circle cut-out and draws it in the next free circle hole (0 when both are taken).</summary>
    public int AddCycleHole(Vector2 v, Vector2 p)
    {
        AddCycleThollowOut(v, p);
        int slot = CycleThollowOutList.Count <= CutOutMaskMaterial.Slots ? CycleThollowOutList.Count : 0;
        if (slot > 0) SetCycleHole(slot, v, p);
        return slot;
    }

    /// <summary>Adds an ellipse cut-out and draws it in the next free ellipse hole (0 when both are taken).</summary>
    public int AddEllipseHole(Vector2 l, Vector2 r, float len)
    {
        AddEllipseThollowOut(l, r, len);
        int slot = EllipseThollowOutList.Count <= CutOutMaskMaterial.Slots ? EllipseThollowOutList.Count : 0;
        if (slot > 0) SetEllipseHole(slot, l, r, len);
        return slot;
    }

    // ---- hit tests --------------------------------------------------------------------------------

    /// <summary>Hit (true, the pointer is blocked) outside every cut-out; not hit inside any of them.</summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        !IsInCycleThollowOutPos(screenPoint, eventCamera) && !IsInRectThollowOutPos(screenPoint, eventCamera)
        && !IsInEllipseThollowOutPos(screenPoint, eventCamera);

    /// <summary>
    /// Whether screen point <paramref name="sp"/> (pixels, seen through <paramref name="eventCamera"/>, nil for a
    /// screen-overlay canvas) lies strictly inside any rectangle cut-out; false when it cannot be placed on the
    /// mask's plane.
    /// </summary>
    public bool IsInRectThollowOutPos(Vector2 sp, Camera? eventCamera)
    {
        if (!ToLocal(sp, eventCamera, out var p)) return false;
        foreach (var r in RectThollowOutList)
            if (r.Contains(p)) return true;
        return false;
    }

    /// <summary>
    /// Whether screen point <paramref name="sp"/> lies strictly inside any circle cut-out (see
    /// IsInRectThollowOutPos).
    /// </summary>
    public bool IsInCycleThollowOutPos(Vector2 sp, Camera? eventCamera)
    {
        if (!ToLocal(sp, eventCamera, out var p)) return false;
        foreach (var c in CycleThollowOutList)
            if (c.Contains(p)) return true;
        return false;
    }

    /// <summary>
    /// Whether screen point <paramref name="sp"/> lies strictly inside any ellipse cut-out (see
    /// IsInRectThollowOutPos).
    /// </summary>
    public bool IsInEllipseThollowOutPos(Vector2 sp, Camera? eventCamera)
    {
        if (!ToLocal(sp, eventCamera, out var p)) return false;
        foreach (var e in EllipseThollowOutList)
            if (e.Contains(p)) return true;
        return false;
    }

    private bool ToLocal(Vector2 sp, Camera? eventCamera, out Vector2 local)
    {
        local = default;
        var rect = selfRect ??= SceneObject.FirstComponent<RectangleTransform>();
        return rect is not null && RectGeometry.ScreenToRectangleLocal(rect, sp, eventCamera, out local);
    }

    // ---- material ---------------------------------------------------------------------------------

    /// <summary>The material the holes are written to: the mask image's own one.</summary>
    [ScriptHidden]
    public Material? CoverMaterial => FindImage()?.CustomMaterial;

    private Image? FindImage()
    {
        if (selfImage is null || selfImage.IsDestroyed) selfImage = SceneObject.FirstComponent<Image>();
        if (selfImage is null) return null;
        // The shared default material must never carry one mask's holes, and a copied mask (a cloned
        // panel) must not draw the holes of the mask it was copied from.
        var material = selfImage.CustomMaterial;
        if (material is null) Own(selfImage.Material = CutOutMaskMaterial.Create(ShaderLibrary.Of(Host)));
        else if (!OwnedMaterials.TryGetValue(material, out var owner)) Own(material);
        else if (owner != this && !owner.IsDestroyed) Own(selfImage.Material = new Material(material));
        return selfImage;
    }

    /// <summary>Which mask writes to which material.</summary>
    private static readonly ConditionalWeakTable<Material, PartAreaClickFliter> OwnedMaterials = new();

    private void Own(Material material) => OwnedMaterials.AddOrUpdate(material, this);

    private Material RequireMaterial() =>
        CoverMaterial ?? throw new InvalidOperationException($"'{SceneObject.Name}' has no image whose material could draw the holes");

    /// <summary>Tells the material where the mask rectangle and its texture coordinates lie, when they moved.</summary>
    private void WriteFrame()
    {
        var image = FindImage();
        if (image?.CustomMaterial is not { } material) return;
        var r = (selfRect ??= SceneObject.FirstComponent<RectangleTransform>())?.Rect ?? default;
        var rect = new Vector4(r.X, r.Y, r.Width, r.Height);
        var uv = image.Sprite?.OuterUV ?? new Vector4(0, 0, 1, 1);
        if (rect == _writtenRect && uv == _writtenUV && material.HasProperty(CutOutMaskMaterial.MaskRect)) return;
        material.SetVector(CutOutMaskMaterial.MaskRect, rect);
        material.SetVector(CutOutMaskMaterial.MaskUV, uv);
        (_writtenRect, _writtenUV) = (rect, uv);
    }

    // ---- lifecycle --------------------------------------------------------------------------------

    /// <summary>Looks up the rectangle and image and starts with no cut-outs and every hole switched off.</summary>
    protected override void Awake()
    {
        selfRect = SceneObject.FirstComponent<RectangleTransform>();
        selfImage = SceneObject.FirstComponent<Image>();
        ClearAllThollowOut();
        WriteFrame();
    }

    /// <summary>
    /// Tells the material where the mask's rectangle now lies (and its texture coordinates), so the holes stay in
    /// place.
    /// </summary>
    protected override void AfterUpdate() => WriteFrame();
}
