/*
 * Checks that VideoPlayer follows the host's game clock and reports its start and end the right
 * number of times. Each test fixes the length of a frame, so the expected video times can be
 * worked out exactly.
 */
using System.Collections;
using Emberkit.Engine.Core;
using Emberkit.Engine.Tasks;
using Emberkit.Engine.Video;

namespace Emberkit.Engine.Tests.Video;

public class VideoPlayerTests
{
    [Fact]
    public void Subtitles_waiting_on_game_time_change_with_the_video_and_the_end_is_reported_once()
    {
        using var host = new GameHost { Time = { FixedFrameStep = 0.1 } };
        var screen = new SceneObject("Cutscene");
        var player = screen.AttachComponent<VideoPlayer>();
        // 5 s at 25 frames a second are 125 frames, numbered 0 to 124, so playback ends on 124.
        player.Clip = new VideoClip("intro", 5.0, frameRate: 25);
        var shown = new List<(string Line, double VideoTime)>();
        int ends = 0;
        player.ReachedEnd += _ => ends++;

        IEnumerator Subtitles()
        {
            foreach (var (line, seconds) in new[] { ("Long ago...", 2.0), ("...a spark.", 3.0) })
            {
                // Rounded because the time is a sum of 0.1 s steps, which floating point does not
                // add up exactly.
                shown.Add((line, Math.Round(player.Time, 6)));
                yield return Wait.Seconds(seconds);
            }
            shown.Add(("", Math.Round(player.Time, 6)));
        }

        player.Play();
        player.StartTask(Subtitles());
        host.RunSeconds(2.0);
        Assert.Equal(50, player.Frame);
        Assert.True(player.IsPlaying);
        host.RunSeconds(3.0);
        Assert.Equal(new[] { ("Long ago...", 0.0), ("...a spark.", 2.0), ("", 5.0) }, shown);
        Assert.Equal((1, false), (ends, player.IsPlaying));
        Assert.Equal(124, player.Frame);
        host.RunSeconds(1);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void Pause_seek_loop_and_stop_behave_like_a_player()
    {
        using var host = new GameHost { Time = { FixedFrameStep = 0.125, TimeScale = 2 } };
        var player = new SceneObject("Tv").AttachComponent<VideoPlayer>();
        player.Clip = new VideoClip("loop", 1.0);
        player.IsLooping = true;
        int ends = 0, starts = 0;
        player.ReachedEnd += _ => ends++;
        player.PlaybackStarted += _ => starts++;

        player.Play();
        host.Step();
        // One frame is 0.125 s * 2 = 0.25 s of game time.
        Assert.Equal(0.25, player.Time, 9); // game time runs twice as fast
        player.Pause();
        host.RunFrames(4);
        Assert.Equal((0.25, true), (player.Time, player.IsPaused));
        player.Play();
        host.RunFrames(4);
        // Four frames add 1.0 s: 0.25 + 1.0 = 1.25, which wraps round the 1 s clip to 0.25 and
        // counts one end.
        Assert.Equal((0.25, 1), (Math.Round(player.Time, 9), ends));
        player.UseUnscaledTime = true;
        player.Time = 0.9;
        host.Step();
        // Unscaled, a frame is 0.125 s: 0.9 + 0.125 = 1.025 wraps to 0.025.
        Assert.Equal((0.025, 2), (Math.Round(player.Time, 9), ends));
        player.Stop();
        // Neither resuming after the pause nor looping counted as another start.
        Assert.Equal((0.0, false, 1), (player.Time, player.IsPlaying, starts));
        player.Time = 7;
        // A seek past the end stops at the clip's length.
        Assert.Equal(1.0, player.Time);
    }
}
