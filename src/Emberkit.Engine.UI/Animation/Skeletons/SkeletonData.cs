using Emberkit.Engine.Mathematics;

namespace Emberkit.Engine.Animation.Skeletons;

/// <summary>
/// A skeleton as loaded from its JSON file: bones (parents before children), slots in draw order with
/// the images they can show, named events and named animations (in file order).
/// </summary>
public sealed class SkeletonData
{
    internal SkeletonData(string name, List<BoneData> bones, List<SlotData> slots,
        Dictionary<string, EventData> events, List<SkeletonAnimation> animations)
    {
        Name = name;
        Bones = bones;
        Slots = slots;
        Events = events;
        Animations = animations;
    }

    /// <summary>The skeleton's name: its "name" member, else the name given when it was read.</summary>
    public string Name { get; }
    /// <summary>Bones in file order, parents before children.</summary>
    public IReadOnlyList<BoneData> Bones { get; }
    /// <summary>Slots in draw order (first drawn first).</summary>
    public IReadOnlyList<SlotData> Slots { get; }
    /// <summary>The named events the animations' event keys refer to.</summary>
    public IReadOnlyDictionary<string, EventData> Events { get; }
    /// <summary>The animations in file order.</summary>
    public IReadOnlyList<SkeletonAnimation> Animations { get; }

    /// <summary>The bone of that name (case-sensitive); null when there is none.</summary>
    public BoneData? FindBone(string name) => Bones.FirstOrDefault(b => b.Name == name);
    /// <summary>The slot of that name (case-sensitive); null when there is none.</summary>
    public SlotData? FindSlot(string name) => Slots.FirstOrDefault(s => s.Name == name);
    /// <summary>The animation of that name (case-sensitive); null when there is none.</summary>
    public SkeletonAnimation? FindAnimation(string name) => Animations.FirstOrDefault(a => a.Name == name);

    /// <summary>Reads skeleton JSON text; see <see cref="SkeletonDataReader"/> for the format.</summary>
    public static SkeletonData Parse(string json, string name = "skeleton") => SkeletonDataReader.Read(json, name);


    /// <summary>The skeleton's name.</summary>
    public override string ToString() => Name;
}

/// <summary>A bone's setup pose: position relative to its parent, rotation in degrees (counter-clockwise) and scale.</summary>
public sealed record BoneData(int Index, string Name, BoneData? Parent, float X, float Y, float Rotation, float ScaleX, float ScaleY, float Length);

/// <summary>A place in the draw order, attached to a bone, showing one of its attachments (or none).</summary>
public sealed record SlotData(int Index, string Name, BoneData Bone, Color Color, string? Attachment,
    IReadOnlyDictionary<string, AttachmentData> Attachments);

/// <summary>
/// A picture a slot can show: the image region named <see cref="Image"/>, centred at (X, Y) in its bone's
/// space, turned by <see cref="Rotation"/> degrees and sized <see cref="Width"/> x <see cref="Height"/> units.
/// </summary>
public sealed record AttachmentData(string Name, string Image, float X, float Y, float Rotation, float ScaleX, float ScaleY, float Width, float Height);

/// <summary>A named event with the default values its keys start from.</summary>
public sealed record EventData(string Name, int Int, float Float, string? String);
