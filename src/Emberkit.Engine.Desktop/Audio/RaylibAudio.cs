using Emberkit.Engine.Audio;
using Emberkit.Engine.Core;

namespace Emberkit.Engine.Desktop.Audio;

/// <summary>
/// Desktop audio set-up of one host: MP3 decoding in its clip loader and the Raylib sound output (or the null
/// device when none opens). Disposing it takes both away again; the host is left with the null device.
/// </summary>
public sealed class RaylibAudio : IDisposable
{
    private readonly GameHost _host;
    private readonly IDisposable _mp3;
    private bool _disposed;

    private RaylibAudio(GameHost host, IAudioDevice device, IDisposable mp3)
    {
        _host = host;
        Device = device;
        _mp3 = mp3;
    }

    /// <summary>The device the host plays through.</summary>
    public IAudioDevice Device { get; }

    /// <summary>Registers the MP3 decoder with the host's clip loader and makes the opened device the host's audio device.</summary>
    public static RaylibAudio Install(GameHost host)
    {
        var mp3 = AudioClipLoader.Of(host).RegisterDecoder(".mp3", RaylibMp3Decoder.Decode);
        var device = RaylibAudioDevice.OpenOrNull(host.Log);
        AudioSystem.Use(host, device);
        return new RaylibAudio(host, device, mp3);
    }

    /// <summary>Takes the MP3 decoder away and, when the host still plays through this device, gives it the null device and closes the sound output.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _mp3.Dispose();
        if (!ReferenceEquals(_host.GetService<IAudioDevice>(), Device)) return;
        AudioSystem.Use(_host, new NullAudioDevice());
        (Device as IDisposable)?.Dispose();
    }
}
