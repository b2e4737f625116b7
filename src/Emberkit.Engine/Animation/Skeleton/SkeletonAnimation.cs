namespace Emberkit.Engine.Animation;

public enum BoneProperty
{
    /// <summary>Degrees added to the setup rotation.</summary>
    Rotate,

    /// <summary>Units added to the setup position.</summary>
    Translate,

    /// <summary>Factors multiplied with the setup scale.</summary>
    Scale,
}

/// <summary>One key of a bone timeline. Stepped keys hold their value until the next key; others blend linearly to it.</summary>
public readonly record struct BoneKey(float Time, float X, float Y, bool Stepped);

/// <summary>Keys of one property of one bone, by time.</summary>
public sealed record BoneTimeline(int BoneIndex, BoneProperty Property, BoneKey[] Keys)
{
    /// <summary>The keyed value at <paramref name="time"/>: the first key's before it, the last key's after.</summary>
    public (float X, float Y) ValueAt(float time)
    {
        var keys = Keys;
        if (time <= keys[0].Time) return (keys[0].X, keys[0].Y);
        for (int i = 0; i < keys.Length - 1; i++)
        {
            var a = keys[i];
            var b = keys[i + 1];
            if (time >= b.Time) continue;
            if (a.Stepped || b.Time <= a.Time) return (a.X, a.Y);
            float t = (time - a.Time) / (b.Time - a.Time);
            return (a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);
        }
        return (keys[^1].X, keys[^1].Y);
    }
}

/// <summary>A change of a slot's attachment at a time; a null name hides the slot.</summary>
public readonly record struct AttachmentKey(float Time, string? Attachment);

public sealed record AttachmentTimeline(int SlotIndex, AttachmentKey[] Keys);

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

    public string Name { get; }
    public float Duration { get; }
    public IReadOnlyList<BoneTimeline> BoneTimelines { get; }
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

    public override string ToString() => $"{Name} ({Duration:0.###} s)";
}
