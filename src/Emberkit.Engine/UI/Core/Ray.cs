/*
 * Line cast from a screen point to meet a rectangle's plane.
 */
using System.Numerics;
using Emberkit.Engine.Core;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Scenes;

namespace Emberkit.Engine.UI;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    /// <summary>
    /// Distance counts in lengths of Direction, which is not normalized here.
    /// </summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
