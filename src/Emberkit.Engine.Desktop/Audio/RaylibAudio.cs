using Emberkit.Engine.Audio;
using Emberkit.Engine.Core;

namespace Emberkit.Engine.Desktop.Audio;

/// <summary>Desktop audio set-up: MP3 decoding and the Raylib sound output (or the null device when none opens).</summary>
public static class RaylibAudio
{
    /// <summary>Registers the MP3 decoder and makes the opened device the host's audio device.</summary>
    public static IAudioDevice Install(GameHost host)
    {
        AudioClipLoader.RegisterDecoder(".mp3", RaylibMp3Decoder.Decode);
        var device = RaylibAudioDevice.OpenOrNull(host.Log);
        AudioSystem.Use(host, device);
        return device;
    }
}
