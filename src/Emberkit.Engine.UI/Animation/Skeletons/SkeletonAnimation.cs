namespace Emberkit.Engine.Animation.Skeletons;

/// <summary>An event placed on an animation's timeline, with its values.</summary>
public sealed record EventKey(float Time, EventData Data, int Int, float Float, string? String);

/// <summary>
/// A named animation of a skeleton: bone timelines, attachment changes and events over
/// <see cref="Duration"/> seconds. Values are relative to the setup pose, so bones without keys keep it.
/// </summary>
public sealed class SkeletonAnimation
{
    internal SkeletonAnimation(string name, float duration, BoneTimeline[] bones, AttachmentTimeline[] attachments, EventKey[] events)
    {
        Name = name;
        Duration = duration;
        BoneTimelines = bones;
        AttachmentTimelines = attachments;
        Events = events;
    }

    /// <summary>The animation's name in its skeleton file.</summary>
    public string Name { get; }
    /// <summary>Length of one pass in seconds.</summary>
    public float Duration { get; }
    /// <summary>The keyed bone values, one timeline per bone and property.</summary>
    public IReadOnlyList<BoneTimeline> BoneTimelines { get; }
    /// <summary>The attachment changes, one timeline per slot.</summary>
    public IReadOnlyList<AttachmentTimeline> AttachmentTimelines { get; }

    /// <summary>Events sorted by time.</summary>
    public IReadOnlyList<EventKey> Events { get; }

    /// <summary>Poses <paramref name="skeleton"/> at <paramref name="time"/> seconds into the animation (over whatever it shows now).</summary>
    public void Apply(Skeleton skeleton, float time)
    {
        foreach (var tl in BoneTimelines)
        {
            var bone = skeleton.Bones[tl.BoneIndex];
            var setup = bone.Data;
            var (x, y) = tl.ValueAt(time);
            switch (tl.Property)
            {
                case BoneProperty.Rotate: bone.Rotation = setup.Rotation + x; break;
                case BoneProperty.Translate: bone.X = setup.X + x; bone.Y = setup.Y + y; break;
                default: bone.ScaleX = setup.ScaleX * x; bone.ScaleY = setup.ScaleY * y; break;
            }
        }
        foreach (var tl in AttachmentTimelines)
        {
            var slot = skeleton.Slots[tl.SlotIndex];
            string? name = slot.Data.Attachment;
            foreach (var key in tl.Keys)
            {
                if (key.Time > time) break;
                name = key.Attachment;
            }
            slot.SetAttachment(name);
        }
    }

    /// <summary>The name and duration, for logs.</summary>
    public override string ToString() => $"{Name} ({Duration:0.###} s)";
}
