using System.Numerics;
using Emberkit.Engine.Core;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;
using Emberkit.Shell.Framework;

namespace Emberkit.Shell.UI.Effects;

/// <summary>
/// Sizes a background picture so that it covers the UI canvas and keeps its aspect ratio: the side that
/// is relatively shorter fills the canvas exactly and the other overflows.
/// </summary>
public class BGScaler : Behaviour
{
    /// <summary>Take the source size from the object's image (or raw image) texture.</summary>
    public bool isAutoSize;

    /// <summary>Pixel size of the background picture.</summary>
    public Vector2 OriginSize = new(2048, 1024);

    /// <summary>The canvas whose size is covered.</summary>
    public RectangleTransform? uiCanvasRT;

    /// <summary>
    /// With <see cref="isAutoSize"/>, takes the source size from the image's sprite texture or the raw image's
    /// texture.
    /// </summary>
    protected override void Awake()
    {
        if (!isAutoSize) return;
        if (FirstComponent<Image>() is { Sprite: { } sprite }) OriginSize = new Vector2(sprite.Texture.Width, sprite.Texture.Height);
        if (FirstComponent<RawImage>() is { Texture: { } texture }) OriginSize = new Vector2(texture.Width, texture.Height);
    }

    /// <summary>
    /// Finds the UI canvas (the application root's, else the object "Canvas") and sizes the picture once.
    /// </summary>
    protected override void Start()
    {
        uiCanvasRT = RootState.Of(Host).Root is { } root
            ? root.UICanvasRT
            : Host.Scenes.Find("Canvas")?.Transform as RectangleTransform;
        Scaler();
    }

    /// <summary>Recomputes the size from the canvas and the source size.</summary>
    public void Scaler()
    {
        if (uiCanvasRT is null || SceneObject.Transform is not RectangleTransform self) return;
        var canvas = uiCanvasRT.Rect.Size;
        float w = OriginSize.X, h = OriginSize.Y;
        if (w <= 0 || h <= 0 || canvas.X <= 0 || canvas.Y <= 0) return;
        float width, height;
        if (w / h > canvas.X / canvas.Y)
        {
            height = MathF.Ceiling(canvas.Y);
            width = MathF.Ceiling(w * (height / h));
        }
        else
        {
            width = MathF.Ceiling(canvas.X);
            height = MathF.Ceiling(h * (width / w));
        }
        self.SetSizeKeepingAnchors(RectAxis.Horizontal, width);
        self.SetSizeKeepingAnchors(RectAxis.Vertical, height);
    }
}
