using System.Numerics;
using Emberkit.Engine.Core;
using Emberkit.Engine.UI;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;

namespace Emberkit.Shell.UI.Tweening;

/// <summary>Transform operations for scripts.</summary>
[ScriptClass(Extends = typeof(Transform))]
public static class TransformExt
{
    private const float DegreesPerRadian = 57.29578f;

    /// <summary>Makes a rectangle fill its parent exactly (scale 1); other transforms are left alone.</summary>
    public static void ResetInsetAndSizeFromParentEdge(this Transform target)
    {
        if (target is not RectangleTransform rt) return;
        rt.PlaceFromParentEdge(RectEdge.Bottom, 0, 0);
        rt.PlaceFromParentEdge(RectEdge.Top, 0, 0);
        rt.PlaceFromParentEdge(RectEdge.Left, 0, 0);
        rt.PlaceFromParentEdge(RectEdge.Right, 0, 0);
        rt.AnchorMax = Vector2.One;
        rt.AnchorMin = Vector2.Zero;
        rt.LocalScale = Vector3.One;
    }

    /// <summary>Turns <paramref name="target"/> about z so that its x axis points at <paramref name="position"/> in the xy plane.</summary>
    public static void LookAtX(this Transform target, Vector3 position)
    {
        var d = position - target.Position;
        float degrees = MathF.Atan2(d.Y, d.X) * DegreesPerRadian;
        target.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees / DegreesPerRadian);
    }

    /// <summary>As <see cref="TweenHelper.DoMove"/>, without the tween.</summary>
    public static void DoMove(this Transform target, Vector3 endValue, float time, ScriptFunction? func = null) =>
        TweenHelper.DoMove(target, endValue, time, func);
}
