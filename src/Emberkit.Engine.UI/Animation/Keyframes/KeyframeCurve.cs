namespace Emberkit.Engine.Animation.Keyframes;

/// <summary>
/// Keys of one number of one object: <see cref="Path"/> is the object below the animator's ("" for its
/// own, "Body/Arm" for a descendant), <see cref="Property"/> one of "position.x|y|z" (local position),
/// "rotation.x|y|z" (local Euler angles in degrees), "scale.x|y|z" (local scale), "color.r|g|b|a"
/// (the colour of the object's first component that has one: image, text, sprite ...) or "alpha" (the
/// alpha of its first component that has one: a canvas group).
/// </summary>
public sealed record KeyframeCurve(string Path, string Property, Keyframe[] Keys)
{
    /// <summary>The value at <paramref name="time"/> seconds: the first key's value before it, the last key's after it, linear between keys unless the earlier key is stepped.</summary>
    public float ValueAt(float time)
    {
        var keys = Keys;
        if (time <= keys[0].Time) return keys[0].Value;
        for (int i = 0; i < keys.Length - 1; i++)
        {
            var a = keys[i];
            var b = keys[i + 1];
            if (time >= b.Time) continue;
            if (a.Stepped || b.Time <= a.Time) return a.Value;
            return a.Value + (b.Value - a.Value) * (time - a.Time) / (b.Time - a.Time);
        }
        return keys[^1].Value;
    }
}
