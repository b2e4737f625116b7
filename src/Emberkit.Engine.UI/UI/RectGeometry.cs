using System.Numerics;

namespace Emberkit.Engine.UI;

/// <summary>Screen points and rectangles: conversions through a camera (or none, for overlay canvases).</summary>
public static class RectGeometry
{
    /// <summary>
    /// Converts a screen point into the local plane of <paramref name="rect"/>: the line through the
    /// point seen from <paramref name="camera"/> (straight into the screen when null) meets the
    /// rectangle's plane, and the hit is expressed in the rectangle's local space (pivot at the origin).
    /// Answers false when the line runs parallel to the plane.
    /// </summary>
    public static bool ScreenToRectangleLocal(RectangleTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        localPoint = default;
        if (!ScreenToRectangleWorld(rect, screenPoint, camera, out var world)) return false;
        var local = rect.ToLocalPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>Converts a screen point to the world point where the line through it (seen from <paramref name="camera"/>, or straight into the screen when null) meets the rectangle's plane; false when the line runs parallel to it or the plane is behind the camera.</summary>
    public static bool ScreenToRectangleWorld(RectangleTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        worldPoint = default;
        var ray = camera is null ? new Ray(new Vector3(screenPoint, 0), Vector3.UnitZ) : camera.RayFromScreen(screenPoint);
        var normal = rect.Forward;
        var planePoint = rect.Position;
        float denom = Vector3.Dot(ray.Direction, normal);
        if (MathF.Abs(denom) < 1e-8f) return false;
        float t = Vector3.Dot(planePoint - ray.Origin, normal) / denom;
        if (camera is not null && t < 0) return false;
        worldPoint = ray.GetPoint(t);
        return true;
    }

    /// <summary>Whether the screen point falls on the rectangle (edges included).</summary>
    public static bool ContainsScreenPoint(RectangleTransform rect, Vector2 screenPoint, Camera? camera = null) =>
        ScreenToRectangleLocal(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);

    /// <summary>World point to screen pixels: identity for overlay canvases (camera null).</summary>
    public static Vector2 WorldToScreen(Camera? camera, Vector3 world) =>
        camera is null ? new Vector2(world.X, world.Y) : AsVector2(camera.WorldToScreen(world));

    private static Vector2 AsVector2(Vector3 v) => new(v.X, v.Y);
}
