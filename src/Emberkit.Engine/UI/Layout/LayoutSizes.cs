/*
 * Combines the layout elements on one object into a single minimum, preferred or flexible size per
 * axis, 0 being x and any other value y. The public readers all end in Get, which picks the
 * winning element, and fall back to 0 when none has an opinion. Layout groups and size fitters
 * read sizes here, and groups also use IgnoresLayout to leave children out.
 */
using Emberkit.Engine.Scenes;

namespace Emberkit.Engine.UI;

/// <summary>Reads the sizes the layout elements of an object ask for.</summary>
public static class LayoutSizes
{
    public static float GetMinSize(RectangleTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectangleTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectangleTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectangleTransform rect) => Get(rect, static e => e.MinWidth, 0);
    /// <summary>
    /// Preferred never falls below minimum: a minimum of 80 with a preferred of 50 gives 80.
    /// LineLayout relies on this order when it clamps and interpolates.
    /// </summary>
    public static float GetPreferredWidth(RectangleTransform rect) => Math.Max(GetMinWidth(rect), Get(rect, static e => e.PreferredWidth, 0));
    public static float GetFlexibleWidth(RectangleTransform rect) => Get(rect, static e => e.FlexibleWidth, 0);
    public static float GetMinHeight(RectangleTransform rect) => Get(rect, static e => e.MinHeight, 0);
    public static float GetPreferredHeight(RectangleTransform rect) => Math.Max(GetMinHeight(rect), Get(rect, static e => e.PreferredHeight, 0));
    public static float GetFlexibleHeight(RectangleTransform rect) => Get(rect, static e => e.FlexibleHeight, 0);

    /// <summary>The value of the highest-priority element with an opinion (>= 0); the largest among equals.</summary>
    private static float Get(RectangleTransform rect, Func<ILayoutElement, float> read, float fallback)
    {
        float value = fallback;
        // Starting at the lowest int lets the first element with an opinion win, even if its
        // priority is negative.
        int priority = int.MinValue;
        var components = rect.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement e || components[i] is Behaviour { IsEnabledInTree: false }) continue;
            if (e is LayoutElement { IgnoreLayout: true }) continue;
            float v = read(e);
            // Skipped before priorities are compared, so a LayoutElement of priority 1 left at -1
            // does not hide the value of a group with priority 0.
            if (v < 0) continue;
            if (e.LayoutPriority > priority) { priority = e.LayoutPriority; value = v; }
            else if (e.LayoutPriority == priority && v > value) value = v;
        }
        return value;
    }

    /// <summary>
    /// A disabled LayoutElement does not take its object out of layout, even with IgnoreLayout set.
    /// </summary>
    internal static bool IgnoresLayout(SceneObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is LayoutElement { IgnoreLayout: true } le && le.IsEnabledInTree) return true;
        return false;
    }
}
