using System.Numerics;
using Emberkit.Engine.Core;

namespace Emberkit.Engine.UI;

/// <summary>Shortcuts for building UI trees in code: objects that carry a rectangle transform from the start.</summary>
public static class UIFactory
{
    /// <summary>A new object with a rectangle transform, the last child of <paramref name="parent"/> (a root when null).</summary>
    public static SceneObject CreateObject(string name, SceneObject? parent)
    {
        var o = new SceneObject(name, parent);
        o.AttachComponent<RectangleTransform>();
        return o;
    }

    /// <summary>A new object with a rectangle transform and a component of type T.</summary>
    public static T Create<T>(string name, SceneObject? parent) where T : Component, new() =>
        CreateObject(name, parent).AttachComponent<T>();

    /// <summary>A root overlay canvas; with a reference resolution it gets a scaler that matches it.</summary>
    public static Canvas CreateCanvas(string name = "Canvas", Vector2? referenceResolution = null, float widthHeightBlend = 0f)
    {
        var canvas = Create<Canvas>(name, null);
        if (referenceResolution is { } reference)
        {
            var scaler = canvas.AttachComponent<CanvasScaler>();
            scaler.Mode = CanvasScaleMode.FollowScreen;
            scaler.ReferenceResolution = reference;
            scaler.WidthHeightBlend = widthHeightBlend;
        }
        return canvas;
    }

    /// <summary>Places a rectangle by its anchors and size: anchors min/max, pivot, anchor offset, size offset.</summary>
    public static RectangleTransform Place(this RectangleTransform rt, Vector2 anchorMin, Vector2 anchorMax, Vector2 anchorOffset, Vector2 sizeOffset, Vector2? pivot = null)
    {
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        if (pivot is { } p) rt.Pivot = p;
        rt.SizeOffset = sizeOffset;
        rt.AnchorOffset = anchorOffset;
        return rt;
    }

    /// <summary>Places a rectangle at a fixed offset from its parent's lower-left corner (x, y, width, height).</summary>
    public static RectangleTransform PlaceFromBottomLeft(this RectangleTransform rt, float x, float y, float width, float height) =>
        rt.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(width, height), Vector2.Zero);
}
