using System.Collections.Concurrent;

namespace Emberkit.Engine.Audio;

/// <summary>
/// Turns encoded sound files into clips, choosing the decoder by the data's first bytes (WAVE, Ogg) and
/// then by the name's extension for formats registered by a platform layer (MP3 on the desktop).
/// </summary>
public static class AudioClipLoader
{
    private static readonly ConcurrentDictionary<string, Func<byte[], string, AudioClip>> Extra = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Adds a decoder for files whose name ends in <paramref name="extension"/> (".mp3").</summary>
    public static void RegisterDecoder(string extension, Func<byte[], string, AudioClip> decode) => Extra[extension] = decode;

    public static bool CanDecode(string extension) =>
        extension.Equals(".wav", StringComparison.OrdinalIgnoreCase) || extension.Equals(".ogg", StringComparison.OrdinalIgnoreCase)
        || Extra.ContainsKey(extension);

    /// <summary>Decodes <paramref name="data"/>; the clip is named after <paramref name="name"/> without its extension.</summary>
    /// <exception cref="AudioDecodeException">The data is not a sound this loader can read.</exception>
    public static AudioClip Load(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        string clipName = Path.GetFileNameWithoutExtension(name);
        if (WavDecoder.LooksLikeWav(data)) return WavDecoder.Decode(data, clipName);
        if (OggDecoder.LooksLikeOgg(data)) return OggDecoder.Decode(data, clipName);
        if (Extra.TryGetValue(Path.GetExtension(name), out var decode))
        {
            try { return decode(data, clipName); }
            catch (Exception ex) when (ex is not AudioDecodeException)
            {
                throw new AudioDecodeException($"'{name}' could not be decoded: {ex.Message}", ex);
            }
        }
        throw new AudioDecodeException($"'{name}' is not a sound format that can be read here (WAVE, Ogg Vorbis{(Extra.IsEmpty ? "" : ", " + string.Join(", ", Extra.Keys))})");
    }
}
