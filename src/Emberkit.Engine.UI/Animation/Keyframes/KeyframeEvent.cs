namespace Emberkit.Engine.Animation.Keyframes;

/// <summary>An animation event: calls the method <see cref="Function"/> with <see cref="Int"/> on the animator's components.</summary>
public sealed record KeyframeEvent(float Time, string Function, int Int);
