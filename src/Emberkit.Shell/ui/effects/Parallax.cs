using System.Numerics;
using Emberkit.Engine.Core;

namespace Emberkit.Shell.UI.Effects;

/// <summary>Moves its object by a fraction of the followed camera's movement (x always, y unless unlocked).</summary>
public class Parallax : Behaviour
{
    /// <summary>The camera (or any object) followed.</summary>
    public Transform? Cam;

    /// <summary>Fraction of the camera's position applied.</summary>
    public float moveRate;

    /// <summary>Leave y alone.</summary>
    public bool unlockY;

    /// <summary>Own world position when the component starts.</summary>
    public float startPointX, startPointY;

    /// <summary>
    /// Remembers the object's world position as <see cref="startPointX"/> and <see cref="startPointY"/>.
    /// </summary>
    protected override void Start()
    {
        var p = Transform.Position;
        startPointX = p.X;
        startPointY = p.Y;
    }

    /// <summary>
    /// Places the object at its start position plus <see cref="moveRate"/> times the camera's position (z at 0).
    /// </summary>
    protected override void Update()
    {
        if (Cam is null || Cam.IsDestroyed) return;
        var cam = Cam.Position;
        float x = startPointX + cam.X * moveRate;
        float y = unlockY ? Transform.Position.Y : startPointY + cam.Y * moveRate;
        Transform.Position = new Vector3(x, y, 0);
    }
}
