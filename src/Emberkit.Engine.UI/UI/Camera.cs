using System.Numerics;
using Emberkit.Engine.Core;
using Emberkit.Engine.Mathematics;

namespace Emberkit.Engine.UI;

/// <summary>What a camera clears before drawing. The numbers are the ones game scripts use.</summary>
public enum CameraClearMode
{
    /// <summary>Clears to the backdrop, which is the background colour (there are no sky boxes).</summary>
    Backdrop = 1,
    /// <summary>Clears to the background colour.</summary>
    SolidColor = 2,
    /// <summary>Keeps the colour and clears only depth; the frame is cleared to black when this is the main camera.</summary>
    DepthOnly = 3,
    /// <summary>Clears nothing; the frame is cleared to black when this is the main camera.</summary>
    Nothing = 4,
}

/// <summary>
/// A view of the world. It looks along its object's forward axis (+z) with +y up; the screen has its
/// origin at the bottom-left in pixels. The main camera is the enabled camera whose object carries the
/// tag "Main".
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>The tag that marks the main camera's object.</summary>
    public const string MainTag = "Main";

    internal int RegistrationSequence;

    /// <summary>What the camera clears before drawing; the backdrop by default.</summary>
    public CameraClearMode ClearMode { get; set; } = CameraClearMode.Backdrop;
    /// <summary>The colour the main camera clears to; a dark blue by default.</summary>
    public Color BackgroundColor { get; set; } = new(0.19215687f, 0.3019608f, 0.4745098f, 1f);
    /// <summary>Whether the camera projects orthographically (true by default) or in perspective.</summary>
    public bool Orthographic { get; set; } = true;

    /// <summary>Half the view's height in world units (orthographic cameras).</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees (perspective cameras).</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Distance of the near clipping plane in world units; 0.3 by default.</summary>
    public float NearPlane { get; set; } = 0.3f;
    /// <summary>Distance of the far clipping plane in world units; 1000 by default.</summary>
    public float FarPlane { get; set; } = 1000f;

    /// <summary>Cameras draw in ascending depth.</summary>
    public float Depth { get; set; }

    /// <summary>The width of the camera's view in pixels: the screen's width, at least 1.</summary>
    public int PixelWidth => Math.Max(1, Host.Screen.Width);
    /// <summary>The height of the camera's view in pixels: the screen's height, at least 1.</summary>
    public int PixelHeight => Math.Max(1, Host.Screen.Height);
    /// <summary>Width divided by height of the camera's view.</summary>
    public float Aspect => (float)PixelWidth / PixelHeight;

    /// <summary>The main camera of the host driven on this thread, or null.</summary>
    public static Camera? Main => GameHost.Current is { } host ? FindMain(host) : null;

    /// <summary>The main camera of <paramref name="host"/>: the enabled camera whose object is tagged "Main", or null.</summary>
    public static Camera? FindMain(GameHost host)
    {
        // Among several, the one of least depth; the first enabled of those.
        Camera? best = null;
        var cameras = EnabledList<Camera>.Of(host).Items;
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i] is var c && c.IsEnabledInTree && c.SceneObject.Tag == MainTag && (best is null || c.Depth < best.Depth))
                best = c;
        return best;
    }

    /// <summary>Joins the host's list of cameras.</summary>
    protected override void OnActivated() => EnabledList<Camera>.Of(Host).Add(this, ref RegistrationSequence);
    /// <summary>Leaves the host's list of cameras.</summary>
    protected override void OnDeactivated() => EnabledList<Camera>.Of(Host).Remove(this);

    /// <summary>World point to screen pixels; z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var t = Transform;
        var v = Vector3.Transform(world - t.Position, Quaternion.Inverse(t.Rotation));
        float w = PixelWidth, h = PixelHeight;
        if (Orthographic)
        {
            float k = h / 2f / OrthographicSize;
            return new Vector3(w / 2f + v.X * k, h / 2f + v.Y * k, v.Z);
        }
        float f = h / 2f / MathF.Tan(FieldOfView * MathF.PI / 360f);
        if (MathF.Abs(v.Z) < 1e-6f) return new Vector3(float.NaN, float.NaN, v.Z);
        return new Vector3(w / 2f + v.X / v.Z * f, h / 2f + v.Y / v.Z * f, v.Z);
    }

    /// <summary>Screen pixels (x, y) and a distance z in front of the camera to a world point.</summary>
    public Vector3 ScreenToWorld(Vector3 screen)
    {
        var t = Transform;
        float w = PixelWidth, h = PixelHeight;
        Vector3 v;
        if (Orthographic)
        {
            float k = OrthographicSize / (h / 2f);
            v = new Vector3((screen.X - w / 2f) * k, (screen.Y - h / 2f) * k, screen.Z);
        }
        else
        {
            float f = h / 2f / MathF.Tan(FieldOfView * MathF.PI / 360f);
            v = new Vector3((screen.X - w / 2f) * screen.Z / f, (screen.Y - h / 2f) * screen.Z / f, screen.Z);
        }
        return t.Position + Vector3.Transform(v, t.Rotation);
    }

    /// <summary>The ray from the camera through a screen point (origin on the near plane for orthographic cameras).</summary>
    public Ray RayFromScreen(Vector2 screen)
    {
        var forward = Transform.Forward;
        if (Orthographic) return new Ray(ScreenToWorld(new Vector3(screen, NearPlane)), forward);
        var origin = Transform.Position;
        return new Ray(origin, Vector3.Normalize(ScreenToWorld(new Vector3(screen, 1f)) - origin));
    }
}
