namespace Emberkit.Engine.Animation.Keyframes;

/// <summary>A keyframe clip that cannot be used (bad JSON, unknown property, keys out of order).</summary>
public sealed class KeyframeClipException(string message, Exception? inner = null) : Exception(message, inner);
