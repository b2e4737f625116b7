namespace Emberkit.Engine.Animation.Skeletons;

/// <summary>The part of a bone's pose a <see cref="BoneTimeline"/> animates.</summary>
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
