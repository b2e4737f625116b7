using System.Numerics;
using Emberkit.Engine.Mathematics;

namespace Emberkit.Engine.UI.Graphics;

// Hit tests against what the last walk found.
public sealed partial class UISystem
{
    /// <summary>
    /// Appends every graphic under <paramref name="screenPoint"/> that takes raycasts, top-most first
    /// (reverse draw order: later canvases and later siblings first). Canvas groups that do not block
    /// raycasts, rect masks and raycast filters are honoured.
    /// </summary>
    public void Raycast(Vector2 screenPoint, List<PointerHit> results)
    {
        Refresh();
        for (int i = DrawnCount - 1; i >= 0; i--)
        {
            ref var d = ref Drawn[i];
            var g = d.Graphic;
            if (!g.IsPointerTarget || !d.BlocksPointer || g.IsDestroyed || !g.IsEnabledInTree) continue;
            if (d.Clip is { } clip && !clip.Contains(screenPoint)) continue;
            if (!HitsRect(g, ref d, screenPoint, out var world)) continue;
            if (!g.Raycast(screenPoint, d.Camera)) continue;
            results.Add(new PointerHit
            {
                SceneObject = g.SceneObject,
                Graphic = g,
                Camera = d.Camera,
                Distance = d.Camera is null ? 0 : Vector3.Distance(d.Camera.Transform.Position, world),
                Depth = g.Depth,
                SortingOrder = d.Canvas.SortingOrder,
                ScreenPosition = screenPoint,
                WorldPosition = world,
                Index = results.Count,
            });
        }
    }

    /// <summary>
    /// Appends every graphic drawn at <paramref name="screenPoint"/>, top-most first, whether or not it takes
    /// the pointer: what the player sees stacked at that pixel, by rectangle. Graphics drawn fully
    /// transparent, with an empty mesh or clipped away at the point are left out. For tools and tests that
    /// ask whether something is covered.
    /// </summary>
    public void DrawnAt(Vector2 screenPoint, List<Graphic> results)
    {
        Refresh();
        var scratch = new MeshBuilder();
        for (int i = DrawnCount - 1; i >= 0; i--)
        {
            ref var d = ref Drawn[i];
            var g = d.Graphic;
            if (g.IsDestroyed || !g.IsEnabledInTree) continue;
            if (d.Alpha * g.TintColor.A * g.Color.A <= 0) continue;
            if (d.Clip is { } clip && !clip.Contains(screenPoint)) continue;
            g.UpdateMesh(scratch);
            if (g.MeshVertexCount == 0 || g.MeshIndexCount == 0) continue;
            if (!HitsRect(g, ref d, screenPoint, out _)) continue;
            results.Add(g);
        }
    }

    private static bool HitsRect(Graphic g, ref DrawnGraphic d, Vector2 point, out Vector3 world)
    {
        var rt = g.RectangleTransform;
        var r = rt.Rect;
        var pad = g.HitPadding;
        r = new Rect(r.X + pad.X, r.Y + pad.Y, r.Width - pad.X - pad.Z, r.Height - pad.Y - pad.W);
        ref readonly var m = ref d.World;
        if (d.Camera is null && m.M12 == 0 && m.M13 == 0 && m.M21 == 0 && m.M23 == 0 && m.M31 == 0 && m.M32 == 0
            && m.M11 != 0 && m.M22 != 0)
        {
            // Unrotated overlay graphic: undo translation and scale directly.
            var local = new Vector2((point.X - m.M41) / m.M11, (point.Y - m.M42) / m.M22);
            world = new Vector3(point, m.M43);
            return r.Contains(local);
        }
        if (!RectGeometry.ScreenToRectangleWorld(rt, point, d.Camera, out world)) return false;
        var l = rt.ToLocalPoint(world);
        return r.Contains(new Vector2(l.X, l.Y));
    }
}
