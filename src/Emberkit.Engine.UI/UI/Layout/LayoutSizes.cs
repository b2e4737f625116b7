using Emberkit.Engine.Core;

namespace Emberkit.Engine.UI.Layout;

/// <summary>Reads the sizes the layout elements of an object ask for.</summary>
public static class LayoutSizes
{
    /// <summary>The object's minimum width (axis 0) or height (axis 1); 0 when no element has an opinion.</summary>
    public static float GetMinSize(RectangleTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    /// <summary>The object's preferred width (axis 0) or height (axis 1), never below its minimum.</summary>
    public static float GetWantedSize(RectangleTransform rect, int axis) => axis == 0 ? GetWantedWidth(rect) : GetWantedHeight(rect);
    /// <summary>The object's share of spare width (axis 0) or height (axis 1); 0 when no element has an opinion.</summary>
    public static float GetStretchSize(RectangleTransform rect, int axis) => axis == 0 ? GetStretchWidth(rect) : GetStretchHeight(rect);

    /// <summary>The object's minimum width; 0 when no element has an opinion.</summary>
    public static float GetMinWidth(RectangleTransform rect) => Get(rect, static e => e.MinWidth, 0);
    /// <summary>The object's preferred width, never below its minimum.</summary>
    public static float GetWantedWidth(RectangleTransform rect) => Math.Max(GetMinWidth(rect), Get(rect, static e => e.WantedWidth, 0));
    /// <summary>The object's share of spare width; 0 when no element has an opinion.</summary>
    public static float GetStretchWidth(RectangleTransform rect) => Get(rect, static e => e.StretchWidth, 0);
    /// <summary>The object's minimum height; 0 when no element has an opinion.</summary>
    public static float GetMinHeight(RectangleTransform rect) => Get(rect, static e => e.MinHeight, 0);
    /// <summary>The object's preferred height, never below its minimum.</summary>
    public static float GetWantedHeight(RectangleTransform rect) => Math.Max(GetMinHeight(rect), Get(rect, static e => e.WantedHeight, 0));
    /// <summary>The object's share of spare height; 0 when no element has an opinion.</summary>
    public static float GetStretchHeight(RectangleTransform rect) => Get(rect, static e => e.StretchHeight, 0);

    /// <summary>The value of the highest-priority element with an opinion (>= 0); the largest among equals.</summary>
    private static float Get(RectangleTransform rect, Func<ILayoutSizeSource, float> read, float fallback)
    {
        float value = fallback;
        int priority = int.MinValue;
        var components = rect.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutSizeSource e || components[i] is Behaviour { IsEnabledInTree: false }) continue;
            if (e is LayoutSizeHints { IgnoreLayout: true }) continue;
            float v = read(e);
            if (v < 0) continue;
            if (e.HintPriority > priority) { priority = e.HintPriority; value = v; }
            else if (e.HintPriority == priority && v > value) value = v;
        }
        return value;
    }

    internal static bool IgnoresLayout(SceneObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is LayoutSizeHints { IgnoreLayout: true } le && le.IsEnabledInTree) return true;
        return false;
    }
}
