using System.Numerics;

namespace Emberkit.Engine.Animation.Skeletons;

/// <summary>A bone's current pose and, after <see cref="Skeleton.UpdateWorldTransform"/>, its world transform.</summary>
public sealed class Bone
{
    internal Bone(BoneData data, Bone? parent)
    {
        Data = data;
        Parent = parent;
    }

    /// <summary>The bone's setup pose and name, shared by every skeleton made from the same data.</summary>
    public BoneData Data { get; }
    /// <summary>The bone this one hangs from; null for a root bone.</summary>
    public Bone? Parent { get; }

    /// <summary>Local position along the parent's x axis, in skeleton units.</summary>
    public float X { get; set; }
    /// <summary>Local position along the parent's y axis, in skeleton units.</summary>
    public float Y { get; set; }
    /// <summary>Local rotation in degrees, counter-clockwise.</summary>
    public float Rotation { get; set; }
    /// <summary>Local scale along the bone's own x axis; 1 is the natural size.</summary>
    public float ScaleX { get; set; }
    /// <summary>Local scale along the bone's own y axis; 1 is the natural size.</summary>
    public float ScaleY { get; set; }

    /// <summary>World transform: a 2x2 matrix (A B / C D) and a position, in skeleton space.</summary>
    public float A { get; private set; }
    /// <summary>Top-right entry of the world matrix (see <see cref="A"/>).</summary>
    public float B { get; private set; }
    /// <summary>Bottom-left entry of the world matrix (see <see cref="A"/>).</summary>
    public float C { get; private set; }
    /// <summary>Bottom-right entry of the world matrix (see <see cref="A"/>).</summary>
    public float D { get; private set; }
    /// <summary>World position x of the bone's origin, in skeleton space.</summary>
    public float WorldX { get; private set; }
    /// <summary>World position y of the bone's origin, in skeleton space.</summary>
    public float WorldY { get; private set; }

    /// <summary>Direction of the bone's x axis in the world, in degrees.</summary>
    public float WorldRotation => MathF.Atan2(C, A) * 180f / MathF.PI;

    /// <summary>Puts the local position, rotation and scale back to the setup pose; world values change only at the next <see cref="Skeleton.UpdateWorldTransform"/>.</summary>
    public void SetToSetupPose()
    {
        X = Data.X;
        Y = Data.Y;
        Rotation = Data.Rotation;
        ScaleX = Data.ScaleX;
        ScaleY = Data.ScaleY;
    }

    internal void UpdateWorld(float skeletonScaleX, float skeletonScaleY)
    {
        float r = Rotation * MathF.PI / 180f;
        float cos = MathF.Cos(r), sin = MathF.Sin(r);
        float la = cos * ScaleX, lb = -sin * ScaleY, lc = sin * ScaleX, ld = cos * ScaleY;
        if (Parent is not { } p)
        {
            A = la * skeletonScaleX; B = lb * skeletonScaleX;
            C = lc * skeletonScaleY; D = ld * skeletonScaleY;
            WorldX = X * skeletonScaleX;
            WorldY = Y * skeletonScaleY;
            return;
        }
        A = p.A * la + p.B * lc;
        B = p.A * lb + p.B * ld;
        C = p.C * la + p.D * lc;
        D = p.C * lb + p.D * ld;
        WorldX = p.A * X + p.B * Y + p.WorldX;
        WorldY = p.C * X + p.D * Y + p.WorldY;
    }

    /// <summary>A point of this bone's space in skeleton space.</summary>
    public Vector2 LocalToWorld(Vector2 local) => new(A * local.X + B * local.Y + WorldX, C * local.X + D * local.Y + WorldY);

    /// <summary>The bone's name.</summary>
    public override string ToString() => Data.Name;
}
