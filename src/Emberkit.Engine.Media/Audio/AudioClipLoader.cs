using Emberkit.Engine.Core;
using System.Collections.Concurrent;

namespace Emberkit.Engine.Audio;

/// <summary>
/// Turns encoded sound files into clips, choosing the decoder by the data's first bytes (WAVE, Ogg) and
/// then by the name's extension for formats a platform layer registers (MP3 on the desktop). Each host keeps
/// one among its services; a loader of its own (tools, tests) reads WAVE and Ogg only until given more.
/// </summary>
public sealed class AudioClipLoader
{
    /// <summary>The host's sound decoders, made on first use; a backend registers more (the desktop's MP3).</summary>
    public static AudioClipLoader Of(GameHost host) => host.GetOrAddService(static _ => new AudioClipLoader());

    private readonly ConcurrentDictionary<string, Func<byte[], string, AudioClip>> _extra = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Adds a decoder for files whose name ends in <paramref name="extension"/> (".mp3"). Disposing the
    /// returned handle takes it away again, unless another decoder has replaced it since.
    /// </summary>
    public IDisposable RegisterDecoder(string extension, Func<byte[], string, AudioClip> decode)
    {
        ArgumentException.ThrowIfNullOrEmpty(extension);
        ArgumentNullException.ThrowIfNull(decode);
        _extra[extension] = decode;
        return new Registration(this, extension, decode);
    }

    /// <summary>True for ".wav", ".ogg" and each extension with a registered decoder (with its dot, any case).</summary>
    public bool CanDecode(string extension) =>
        extension.Equals(".wav", StringComparison.OrdinalIgnoreCase) || extension.Equals(".ogg", StringComparison.OrdinalIgnoreCase)
        || _extra.ContainsKey(extension);

    /// <summary>Decodes <paramref name="data"/>; the clip is named after <paramref name="name"/> without its extension.</summary>
    /// <exception cref="AudioDecodeException">The data is not a sound this loader can read.</exception>
    public AudioClip Load(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        string clipName = Path.GetFileNameWithoutExtension(name);
        if (WavDecoder.LooksLikeWav(data)) return WavDecoder.Decode(data, clipName);
        if (OggDecoder.LooksLikeOgg(data)) return OggDecoder.Decode(data, clipName);
        if (_extra.TryGetValue(Path.GetExtension(name), out var decode))
        {
            try { return decode(data, clipName); }
            catch (Exception ex) when (ex is not AudioDecodeException)
            {
                throw new AudioDecodeException($"'{name}' could not be decoded: {ex.Message}", ex);
            }
        }
        throw new AudioDecodeException($"'{name}' is not a sound format that can be read here (WAVE, Ogg Vorbis{(_extra.IsEmpty ? "" : ", " + string.Join(", ", _extra.Keys))})");
    }

    private sealed class Registration(AudioClipLoader owner, string extension, Func<byte[], string, AudioClip> decode) : IDisposable
    {
        public void Dispose() => owner._extra.TryRemove(new KeyValuePair<string, Func<byte[], string, AudioClip>>(extension, decode));
    }
}
