namespace Emberkit.Engine.Audio;

/// <summary>Audio data that could not be decoded (unknown format, damaged or cut file).</summary>
public sealed class AudioDecodeException(string message, Exception? inner = null) : Exception(message, inner);
