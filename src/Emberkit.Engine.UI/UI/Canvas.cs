using System.Numerics;
using Emberkit.Engine.Core;

namespace Emberkit.Engine.UI;

/// <summary>Where a canvas is drawn.</summary>
public enum CanvasRenderMode
{
    /// <summary>Drawn over everything, in screen pixels; needs no camera.</summary>
    Overlay = 0,
    /// <summary>Placed in front of a camera at <see cref="Canvas.CameraDistance"/>, filling its view.</summary>
    CameraPlane = 1,
    /// <summary>A rectangle in the world, seen through a camera.</summary>
    InWorld = 2,
}

/// <summary>
/// The root of a UI tree. Every graphic below it is drawn in hierarchy order; canvases are drawn in
/// <see cref="SortingOrder"/> order. A screen-space canvas keeps its rectangle at the screen's size
/// divided by <see cref="ScaleFactor"/>, which a <see cref="CanvasScaler"/> sets.
/// </summary>
public sealed class Canvas : Behaviour
{
    private float _scaleFactor = 1f;
    internal int RegistrationSequence;

    /// <summary>A canvas on no object yet; scripts add one to an object with obj:AttachComponent("Canvas").</summary>
    public Canvas() { }

    /// <summary>Where the canvas is drawn; over everything in screen pixels by default.</summary>
    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.Overlay;

    /// <summary>Camera of a camera-space or world-space canvas; when null the main camera serves.</summary>
    public Camera? RenderCamera { get; set; }

    /// <summary>Distance from the camera of a camera-space canvas, in world units.</summary>
    public float CameraDistance { get; set; } = 100f;

    /// <summary>Root canvases (and nested ones that sort themselves) are drawn in ascending sorting order; 0 by default.</summary>
    public int SortingOrder { get; set; }

    /// <summary>A nested canvas with this set is drawn on its own, at its own sorting order.</summary>
    public bool OwnSorting { get; set; }

    /// <summary>Sprite pixels that make one UI unit; 100 by default. Kept for templates and scripts; drawing does not read it.</summary>
    public float ReferencePixelDensity { get; set; } = 100f;

    /// <summary>UI units to screen pixels. Set by the canvas scaler; 1 without one.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set
        {
            if (value <= 0 || float.IsNaN(value)) return;
            if (_scaleFactor == value) return;
            _scaleFactor = value;
            UpdateRootRect();
        }
    }

    /// <summary>The canvas's rectangle transform (the canvas adds one when it wakes).</summary>
    public RectangleTransform RectangleTransform => (RectangleTransform)Transform;

    /// <summary>True for a canvas without a canvas above it.</summary>
    public bool IsRootCanvas => ParentCanvas is null;

    /// <summary>Root canvases and nested canvases that sort themselves are drawn as separate layers.</summary>
    public bool DrawsSeparately => OwnSorting || ParentCanvas is null;

    /// <summary>The nearest canvas above this one, or null for a root canvas.</summary>
    public Canvas? ParentCanvas => SceneObject.Parent?.FirstComponentAbove<Canvas>();

    /// <summary>The topmost canvas above this one, or this canvas when it is a root.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    /// <summary>The camera its graphics are seen through, or null for an overlay canvas.</summary>
    public Camera? EventCamera => RenderMode == CanvasRenderMode.Overlay ? null : RenderCamera ?? Camera.FindMain(Host);

    /// <summary>Replaces the plain transform by a rectangle transform when the object has none.</summary>
    protected override void Awake()
    {
        if (Transform is not UI.RectangleTransform) SceneObject.AttachComponent<UI.RectangleTransform>();
    }

    /// <summary>Joins the host's list of canvases and fits a root canvas to the screen.</summary>
    protected override void OnActivated()
    {
        EnabledList<Canvas>.Of(Host).Add(this, ref RegistrationSequence);
        UpdateRootRect();
    }

    /// <summary>Leaves the host's list of canvases.</summary>
    protected override void OnDeactivated() => EnabledList<Canvas>.Of(Host).Remove(this);

    /// <summary>
    /// Puts a screen-space canvas's rectangle where the screen is: overlay canvases in screen pixels,
    /// camera canvases in front of their camera. World-space canvases keep what they were given.
    /// </summary>
    public void UpdateRootRect()
    {
        if (!IsAttached || IsDestroyed || Transform is not RectangleTransform rt || !IsRootCanvas) return;
        var screen = Host.Screen;
        float w = Math.Max(1, screen.Width), h = Math.Max(1, screen.Height);
        var scaler = FirstComponent<CanvasScaler>();
        if (scaler is not null && scaler.Enabled && RenderMode != CanvasRenderMode.InWorld)
        {
            float f = scaler.ComputeScaleFactor(w, h, screen.Dpi);
            if (f > 0 && !float.IsNaN(f) && !float.IsInfinity(f)) _scaleFactor = f;
        }
        var mode = RenderMode;
        var cam = mode == CanvasRenderMode.CameraPlane ? RenderCamera ?? Camera.FindMain(Host) : null;
        if (mode == CanvasRenderMode.InWorld) return;
        if (mode == CanvasRenderMode.CameraPlane && cam is null) mode = CanvasRenderMode.Overlay;

        var size = new Vector2(w / _scaleFactor, h / _scaleFactor);
        if (rt.SizeOffset != size) rt.SizeOffset = size;
        if (rt.AnchorMin != rt.AnchorMax) { rt.AnchorMin = new Vector2(0.5f); rt.AnchorMax = new Vector2(0.5f); }

        Vector3 position;
        Quaternion rotation;
        float worldPerUnit;
        if (mode == CanvasRenderMode.Overlay)
        {
            var pivot = rt.Pivot;
            position = new Vector3(pivot.X * w, pivot.Y * h, 0);
            rotation = Quaternion.Identity;
            worldPerUnit = _scaleFactor;
        }
        else
        {
            var ct = cam!.Transform;
            float distance = CameraDistance;
            float worldPerPixel = cam.Orthographic
                ? 2f * cam.OrthographicSize / h
                : 2f * distance * MathF.Tan(cam.FieldOfView * MathF.PI / 360f) / h;
            worldPerUnit = worldPerPixel * _scaleFactor;
            rotation = ct.Rotation;
            var pivot = rt.Pivot - new Vector2(0.5f);
            var local = new Vector3(pivot.X * w * worldPerPixel, pivot.Y * h * worldPerPixel, distance);
            position = ct.Position + Vector3.Transform(local, rotation);
        }
        if (Vector3.DistanceSquared(rt.Position, position) > 1e-10f) rt.Position = position;
        if (!QuaternionNear(rt.Rotation, rotation)) rt.Rotation = rotation;
        var parentScale = rt.Parent?.WorldScale ?? Vector3.One;
        var scale = new Vector3(Div(worldPerUnit, parentScale.X), Div(worldPerUnit, parentScale.Y), Div(worldPerUnit, parentScale.Z));
        if (Vector3.DistanceSquared(rt.LocalScale, scale) > 1e-12f) rt.LocalScale = scale;

        static float Div(float a, float b) => b == 0 ? a : a / b;
    }

    private static bool QuaternionNear(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.999999f;
}
