/*
 * Checks what RaylibAudio.Install gives a GameHost: an audio device registered as a service and an
 * MP3 decoder for its clip loader. The first test steps the host by hand, so playback follows a
 * fixed clock whichever device opened. The second makes an MP3 with sox and decodes it, then
 * disposes the audio and expects the null device and no decoder.
 */
using Emberkit.Engine.Assets;
using Emberkit.Engine.Audio;
using Emberkit.Engine.Core;
using Emberkit.Engine.Desktop.Audio;

namespace Emberkit.Engine.Desktop.Tests.Audio;

public class RaylibAudioTests
{
    [Fact]
    public void The_desktop_device_opens_or_falls_back_to_the_null_device_and_keeps_the_same_clock()
    {
        using var host = new GameHost { Time = { FixedFrameStep = 0.25 } };
        var lines = new List<string>();
        // Subscribed before Install, because the "audio: " line is logged during that call.
        host.Log.Written += e => lines.Add(e.Text);

        using var audio = RaylibAudio.Install(host);
        var device = audio.Device;

        Assert.Same(device, host.GetService<IAudioDevice>());
        Assert.Contains(lines, l => l.StartsWith("audio: "));
        // The machine may have no usable sound output, so audibility is compared with the device
        // type rather than expected.
        Assert.Equal(device is RaylibAudioDevice, device.IsAudible);
        var player = new SceneObject("Speaker").AttachComponent<AudioPlayer>();
        player.Clip = AudioClip.Silence("pad", 1.0, 8000);
        player.Play();
        // Two frames of 0.25 s bring the player to 0.5 s of the 1 s clip; from 0.75 s, one more
        // frame reaches the end and stops it.
        host.RunFrames(2);
        Assert.Equal((true, 0.5), (player.IsPlaying, player.Time));
        player.Time = 0.75;
        host.RunFrames(1);
        Assert.False(player.IsPlaying);

        // One-shots, pauses and unloading a clip that is still playing leave nothing behind.
        var blip = AudioClip.Silence("blip", 0.5, 8000, channels: 2);
        player.PlayOnce(blip);
        player.Play();
        player.Pause();
        player.Volume = 0.3f;
        player.Resume();
        blip.UnloadData();
        player.Clip!.UnloadData();
        Assert.False(player.IsPlaying);
        host.RunFrames(2);
        Assert.DoesNotContain(device.Voices, v => v.IsPlaying);
    }

    [Fact]
    public void Mp3_files_decode_through_the_desktop_decoder()
    {
        using var dir = new ScratchFolder();
        string mp3 = dir["tone.mp3"];
        Sox.Run("-n", "-r", "44100", "-c", "2", mp3, "synth", "0.5", "sine", "440", "vol", "0.5");
        using var host = new GameHost();
        using var other = new GameHost();
        var audio = RaylibAudio.Install(host);

        var clip = AssetReaders.Of(host).LoadFile<AudioClip>(mp3)!;

        Assert.Equal((2, 44100), (clip.Channels, clip.SampleRate));
        // MP3 adds encoder padding, a few tens of milliseconds at most.
        Assert.InRange(clip.Length, 0.5, 0.6);
        // A sine of amplitude 0.5 has an RMS of 0.5 / √2, about 0.354; silent padding lowers it
        // slightly, hence the range.
        double rms = Math.Sqrt(clip.Samples!.Average(s => (double)s * s));
        Assert.InRange(rms, 0.3, 0.4);

        // The decoder is the host's: another host, and this one once the audio is taken away, read no MP3.
        Assert.False(AudioClipLoader.Of(other).CanDecode(".mp3"));
        audio.Dispose();
        Assert.False(AudioClipLoader.Of(host).CanDecode(".mp3"));
        Assert.IsType<NullAudioDevice>(host.GetService<IAudioDevice>());
        Assert.Throws<InvalidDataException>(() => AssetReaders.Of(host).LoadFile<AudioClip>(mp3));
    }
}
