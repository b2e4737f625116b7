/*
 * Checks how an AudioPlayer keeps time, ends, loops and reports to its device. Each test makes a
 * host whose frames last 0.25 s, so positions follow from counting frames. The first runs on the
 * host's default device, which makes no sound; the others install a recording device before
 * anything plays and compare the lines it logs. Clips are silence of a known length, since only
 * timing and levels matter.
 */
using Emberkit.Engine.Audio;
using Emberkit.Engine.Core;

namespace Emberkit.Engine.Tests.Audio;

public class AudioPlayerTests
{
    private static GameHost Host() => new() { Time = { FixedFrameStep = 0.25 } };

    [Fact]
    public void On_the_null_device_a_player_keeps_time_stops_at_the_end_and_loops()
    {
        using var host = Host();
        var player = new SceneObject("Speaker").AttachComponent<AudioPlayer>();
        player.Clip = AudioClip.Silence("beep", 1.0, 8000);

        player.Play();
        Assert.True(player.IsPlaying);
        Assert.False(AudioSystem.DeviceOf(host).IsAudible);
        host.RunFrames(2);
        Assert.Equal(0.5, player.Time, 9);
        host.RunFrames(2);
        // Four frames make 1.0 s, the clip's whole length: the player stops by itself and goes
        // back to 0.
        Assert.False(player.IsPlaying);
        Assert.Equal(0, player.Time);

        player.Loop = true;
        player.Play();
        host.RunFrames(5);
        Assert.True(player.IsPlaying);
        // Five frames are 1.25 s, which wraps round the 1 s clip to 0.25.
        Assert.Equal(0.25, player.Time, 9);

        player.Pitch = 2;
        host.Step();
        // Pitch scales the clock: one frame at pitch 2 adds 0.5.
        Assert.Equal(0.75, player.Time, 9);
        player.Pause();
        host.RunFrames(3);
        Assert.Equal((false, true, 0.75), (player.IsPlaying, player.IsPaused, player.Time));
        player.Resume();
        Assert.True(player.IsPlaying);
        player.Stop();
        Assert.Equal((false, 0.0), (player.IsPlaying, player.Time));

        // A time set while stopped is where the next play starts.
        player.Loop = false;
        player.Pitch = 1;
        player.Time = 0.75;
        player.Play();
        host.Step();
        // One frame from 0.75 reaches the end. Had Play begun at 0, the player would still be
        // running.
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void One_shots_play_on_top_and_count_as_playing_until_they_end()
    {
        using var host = Host();
        var device = new RecordingAudioDevice();
        AudioSystem.Use(host, device);
        var player = new SceneObject("Sfx").AttachComponent<AudioPlayer>();
        player.Volume = 0.5f;
        var hit = AudioClip.Silence("hit", 0.5, 8000);

        // The shot's own volume multiplies the player's, 0.5 * 0.5 = 0.25; the next shot leaves it
        // out and gets the player's 0.5.
        player.PlayOnce(hit, 0.5f);
        player.PlayOnce(hit);
        Assert.True(player.IsPlaying);
        host.RunFrames(2);
        Assert.False(player.IsPlaying);
        Assert.Equal(new[] { "play hit at 0.000 vol 0.25 pitch 1.00", "play hit at 0.000 vol 0.50 pitch 1.00",
            "end hit at 0.000 vol 0.25 pitch 1.00", "end hit at 0.000 vol 0.50 pitch 1.00" }, device.Events);
        host.Step();
        Assert.Empty(device.Voices);
    }

    [Fact]
    public void Mute_listener_volume_unloading_and_deactivation_reach_the_device()
    {
        using var host = Host();
        var device = new RecordingAudioDevice();
        AudioSystem.Use(host, device);
        var listener = new SceneObject("Ears").AttachComponent<SoundListener>();
        var player = new SceneObject("Music").AttachComponent<AudioPlayer>();
        var song = AudioClip.Silence("song", 10, 8000);
        player.Clip = song;
        player.Loop = true;
        listener.Volume = 0.5f;
        player.Play();
        // Muting sends volume 0 to the running voice and does not stop it, so unmuting needs no
        // new "play".
        player.Mute = true;
        player.Mute = false;
        Assert.Equal(new[] { "play song at 0.000 vol 0.50 pitch 1.00 loop", "set song at 0.000 vol 0.00 pitch 1.00 loop",
            "set song at 0.000 vol 0.50 pitch 1.00 loop" }, device.Events);

        device.ClearEvents();
        player.SceneObject.SetActive(false);
        Assert.False(player.IsPlaying);
        // Activating the object again does not resume the song, as the single "play" in the log
        // shows.
        player.SceneObject.SetActive(true);
        player.Play();
        host.Step();
        // Unloading stops the voice before the data goes, and the Play after it logs nothing.
        song.UnloadData();
        Assert.False(song.IsLoaded);
        Assert.False(player.IsPlaying);
        player.Play();
        Assert.False(player.IsPlaying);
        Assert.Equal(new[] { "stop song at 0.000 vol 0.50 pitch 1.00 loop", "play song at 0.000 vol 0.50 pitch 1.00 loop",
            "stop song at 0.000 vol 0.50 pitch 1.00 loop", "unload song" }, device.Events);
    }
}
