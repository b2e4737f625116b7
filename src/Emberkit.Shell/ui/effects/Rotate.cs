using System.Numerics;
using Emberkit.Engine.Core;

namespace Emberkit.Shell.UI.Effects;

/// <summary>Spins its object about y at 100 degrees per second of game time.</summary>
public class Rotate : Behaviour
{
    private const float DegreesPerSecond = 100f;

    /// <summary>The current rotation, Euler angles in degrees.</summary>
    public Vector3 angle;

    /// <summary>Starts from the object's current rotation.</summary>
    protected override void Start() => angle = Transform.RotationDegrees;

    /// <summary>Turns the object further about y by the frame's share of game time.</summary>
    protected override void Update()
    {
        angle.Y += DegreesPerSecond * (float)Host.Time.DeltaTime;
        Transform.RotationDegrees = angle;
    }
}
