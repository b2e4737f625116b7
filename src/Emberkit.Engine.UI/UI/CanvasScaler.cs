using System.Numerics;
using Emberkit.Engine.Core;

namespace Emberkit.Engine.UI;

/// <summary>How a canvas scaler works out its canvas's scale factor.</summary>
public enum CanvasScaleMode
{
    /// <summary>One UI unit is <see cref="CanvasScaler.ScaleFactor"/> pixels, whatever the screen.</summary>
    FixedPixels = 0,
    /// <summary>The UI is laid out for <see cref="CanvasScaler.ReferenceResolution"/> and scaled to the screen.</summary>
    FollowScreen = 1,
    /// <summary>UI units are physical sizes (1/96 inch by default), scaled by the screen's DPI.</summary>
    FixedPhysical = 2,
}

/// <summary>How a UI made for a reference resolution is fitted to a screen of another shape.</summary>
public enum ScreenFit
{
    /// <summary>Blend between matching the width (0) and the height (1), in log space.</summary>
    Blend = 0,
    /// <summary>The whole reference area stays visible (the smaller scale).</summary>
    Expand = 1,
    /// <summary>The reference area fills the screen, cropping (the larger scale).</summary>
    Shrink = 2,
}

/// <summary>Sets its canvas's scale factor so a UI made for one resolution fits any screen.</summary>
public sealed class CanvasScaler : Behaviour
{
    private CanvasScaleMode _mode = CanvasScaleMode.FixedPixels;
    private Vector2 _reference = new(800, 600);
    private ScreenFit _match = ScreenFit.Blend;
    private float _widthHeightBlend;
    private float _scaleFactor = 1f;
    private float _defaultDpi = 96f;

    /// <summary>How the scale factor is worked out; a fixed number of pixels per UI unit by default.</summary>
    public CanvasScaleMode Mode { get => _mode; set { _mode = value; Apply(); } }
    /// <summary>The screen size in pixels the UI was made for; 800 x 600 by default.</summary>
    public Vector2 ReferenceResolution { get => _reference; set { _reference = value; Apply(); } }
    /// <summary>How the reference resolution is fitted to a screen of another shape; a blend by default.</summary>
    public ScreenFit ScreenFit { get => _match; set { _match = value; Apply(); } }

    /// <summary>0 matches the width, 1 the height, values between blend.</summary>
    public float WidthHeightBlend { get => _widthHeightBlend; set { _widthHeightBlend = Math.Clamp(value, 0f, 1f); Apply(); } }

    /// <summary>Scale of the constant-pixel-size mode.</summary>
    public float ScaleFactor { get => _scaleFactor; set { _scaleFactor = Math.Max(0.01f, value); Apply(); } }

    /// <summary>DPI at which one UI unit is one pixel in the physical-size mode.</summary>
    public float DefaultDpi { get => _defaultDpi; set { _defaultDpi = Math.Max(1f, value); Apply(); } }

    /// <summary>Sprite pixels that make one UI unit; 100 by default. Kept for templates and scripts; scaling does not read it.</summary>
    public float ReferencePixelDensity { get; set; } = 100f;

    /// <summary>The scale factor this scaler gives a screen of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public float ComputeScaleFactor(float width, float height, float dpi = 96f)
    {
        switch (_mode)
        {
            case CanvasScaleMode.FixedPixels:
                return _scaleFactor;
            case CanvasScaleMode.FixedPhysical:
                return (dpi > 0 ? dpi : _defaultDpi) / _defaultDpi;
        }
        if (_reference.X <= 0 || _reference.Y <= 0) return 1f;
        float sx = width / _reference.X, sy = height / _reference.Y;
        return _match switch
        {
            ScreenFit.Expand => Math.Min(sx, sy),
            ScreenFit.Shrink => Math.Max(sx, sy),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(sx), MathF.Log2(sy), _widthHeightBlend)),
        };
    }

    /// <summary>Works out the canvas's scale factor at once.</summary>
    protected override void OnActivated() => Apply();

    /// <summary>Puts the canvas's scale factor back to 1.</summary>
    protected override void OnDeactivated()
    {
        var canvas = FirstComponent<Canvas>();
        if (canvas is not null) canvas.ScaleFactor = 1f;
    }

    private void Apply()
    {
        if (!IsAttached || IsDestroyed) return;
        FirstComponent<Canvas>()?.UpdateRootRect();
    }
}
