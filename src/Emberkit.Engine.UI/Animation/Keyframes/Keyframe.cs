namespace Emberkit.Engine.Animation.Keyframes;

/// <summary>One key of a curve: a value at a time; stepped keys hold until the next key, others blend linearly.</summary>
public readonly record struct Keyframe(float Time, float Value, bool Stepped);
