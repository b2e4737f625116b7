namespace Emberkit.Engine.Animation.Skeletons;

/// <summary>
/// A posable copy of a skeleton: each bone's current local pose and its world transform (in skeleton
/// space), each slot's current attachment and colour. Pose the bones, then call
/// <see cref="UpdateWorldTransform"/> before reading world values.
/// </summary>
public sealed class Skeleton
{
    /// <summary>A skeleton in its setup pose, with world transforms already computed.</summary>
    /// <exception cref="ArgumentNullException">When <paramref name="data"/> is null.</exception>
    public Skeleton(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        Bones = new Bone[data.Bones.Count];
        foreach (var b in data.Bones) Bones[b.Index] = new Bone(b, b.Parent is null ? null : Bones[b.Parent.Index]);
        Slots = data.Slots.Select(s => new Slot(s, Bones[s.Bone.Index])).ToArray();
        SetToSetupPose();
        UpdateWorldTransform();
    }

    /// <summary>The data this skeleton was made from.</summary>
    public SkeletonData Data { get; }
    /// <summary>Bones in data order, parents before children.</summary>
    public Bone[] Bones { get; }

    /// <summary>Slots in draw order (first drawn first).</summary>
    public Slot[] Slots { get; }

    /// <summary>Scale of the whole skeleton; a negative value mirrors it (-1 faces the other way).</summary>
    public float ScaleX { get; set; } = 1f;
    /// <summary>Vertical scale of the whole skeleton; a negative value flips it upside down.</summary>
    public float ScaleY { get; set; } = 1f;

    /// <summary>The bone of that name (case-sensitive); null when there is none.</summary>
    public Bone? FindBone(string name) => Bones.FirstOrDefault(b => b.Data.Name == name);
    /// <summary>The slot of that name (case-sensitive); null when there is none.</summary>
    public Slot? FindSlot(string name) => Slots.FirstOrDefault(s => s.Data.Name == name);

    /// <summary>Puts every bone and slot back to its setup pose, attachments and colours included.</summary>
    public void SetToSetupPose()
    {
        foreach (var b in Bones) b.SetToSetupPose();
        foreach (var s in Slots) s.SetToSetupPose();
    }

    /// <summary>Shows <paramref name="attachment"/> (null: nothing) in the named slot; false when either is unknown.</summary>
    public bool SetAttachment(string slot, string? attachment) => FindSlot(slot)?.SetAttachment(attachment) ?? false;

    /// <summary>Computes every bone's world transform from the current local poses and the skeleton's scale.</summary>
    public void UpdateWorldTransform()
    {
        // Bones are stored parents first, so one pass is enough.
        foreach (var b in Bones) b.UpdateWorld(ScaleX, ScaleY);
    }
}
