using System.Numerics;
using Emberkit.Engine.Mathematics;

namespace Emberkit.Engine.Animation;

/// <summary>
/// A posable copy of a skeleton: each bone's current local pose and its world transform (in skeleton
/// space), each slot's current attachment and colour. Pose the bones, then call
/// <see cref="UpdateWorldTransform"/> before reading world values.
/// </summary>
public sealed class Skeleton
{
    public Skeleton(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        Bones = new Bone[data.Bones.Count];
        foreach (var b in data.Bones) Bones[b.Index] = new Bone(b, b.Parent is null ? null : Bones[b.Parent.Index]);
        Slots = data.Slots.Select(s => new Slot(s, Bones[s.Bone.Index])).ToArray();
        SetToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }
    public Bone[] Bones { get; }

    /// <summary>Slots in draw order (first drawn first).</summary>
    public Slot[] Slots { get; }

    /// <summary>Scale of the whole skeleton; a negative value mirrors it (-1 faces the other way).</summary>
    public float ScaleX { get; set; } = 1f;
    public float ScaleY { get; set; } = 1f;

    public Bone? FindBone(string name) => Bones.FirstOrDefault(b => b.Data.Name == name);
    public Slot? FindSlot(string name) => Slots.FirstOrDefault(s => s.Data.Name == name);

    public void SetToSetupPose()
    {
        foreach (var b in Bones) b.SetToSetupPose();
        foreach (var s in Slots) s.SetToSetupPose();
    }

    /// <summary>Shows <paramref name="attachment"/> (null: nothing) in the named slot; false when either is unknown.</summary>
    public bool SetAttachment(string slot, string? attachment) => FindSlot(slot)?.SetAttachment(attachment) ?? false;

    public void UpdateWorldTransform()
    {
        // Bones are stored parents first, so one pass is enough.
        foreach (var b in Bones) b.UpdateWorld(ScaleX, ScaleY);
    }
}

/// <summary>A bone's current pose and, after <see cref="Skeleton.UpdateWorldTransform"/>, its world transform.</summary>
public sealed class Bone
{
    internal Bone(BoneData data, Bone? parent)
    {
        Data = data;
        Parent = parent;
    }

    public BoneData Data { get; }
    public Bone? Parent { get; }

    public float X { get; set; }
    public float Y { get; set; }
    public float Rotation { get; set; }
    public float ScaleX { get; set; }
    public float ScaleY { get; set; }

    /// <summary>World transform: a 2x2 matrix (A B / C D) and a position, in skeleton space.</summary>
    public float A { get; private set; }
    public float B { get; private set; }
    public float C { get; private set; }
    public float D { get; private set; }
    public float WorldX { get; private set; }
    public float WorldY { get; private set; }

    /// <summary>Direction of the bone's x axis in the world, in degrees.</summary>
    public float WorldRotation => MathF.Atan2(C, A) * 180f / MathF.PI;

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

    public override string ToString() => Data.Name;
}

/// <summary>A slot's current attachment and colour.</summary>
public sealed class Slot
{
    internal Slot(SlotData data, Bone bone)
    {
        Data = data;
        Bone = bone;
    }

    public SlotData Data { get; }
    public Bone Bone { get; }
    public AttachmentData? Attachment { get; private set; }
    public Color Color { get; set; }

    /// <summary>Shows the named attachment of this slot (null hides it); false when the slot has no such attachment.</summary>
    public bool SetAttachment(string? name)
    {
        if (name is null) { Attachment = null; return true; }
        if (!Data.Attachments.TryGetValue(name, out var a)) return false;
        Attachment = a;
        return true;
    }

    public void SetToSetupPose()
    {
        Color = Data.Color;
        Attachment = null;
        SetAttachment(Data.Attachment);
    }

    /// <summary>
    /// The four corners of the current attachment in skeleton space (bottom-left, top-left, top-right,
    /// bottom-right); false when the slot shows nothing.
    /// </summary>
    public bool GetCorners(Span<Vector2> corners)
    {
        if (Attachment is not { } a) return false;
        float r = a.Rotation * MathF.PI / 180f;
        float cos = MathF.Cos(r), sin = MathF.Sin(r);
        float hw = a.Width * a.ScaleX / 2f, hh = a.Height * a.ScaleY / 2f;
        Span<Vector2> local = [new(-hw, -hh), new(-hw, hh), new(hw, hh), new(hw, -hh)];
        for (int i = 0; i < 4; i++)
        {
            var p = local[i];
            var inBone = new Vector2(a.X + p.X * cos - p.Y * sin, a.Y + p.X * sin + p.Y * cos);
            corners[i] = Bone.LocalToWorld(inBone);
        }
        return true;
    }

    public override string ToString() => Data.Name;
}
