namespace Emberkit.Engine.Core;

/// <summary>
/// Holds a loop to a frame rate where nothing else paces it (a headless run in real time). Frames are
/// due one period apart, counted from the moment the rate last changed: a game that changes its rate
/// neither stalls nor rushes to make up for the frames it ran at the old one.
/// </summary>
public sealed class FramePacer
{
    private int _rate;
    private TimeSpan _since;
    private long _frames;

    /// <summary>
    /// How long to wait after a frame that ended at <paramref name="now"/> (on a clock that only moves
    /// forward) before starting the next one at <paramref name="framesPerSecond"/>; zero when it is late.
    /// </summary>
    public TimeSpan WaitAfterFrame(int framesPerSecond, TimeSpan now)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(framesPerSecond);
        if (framesPerSecond != _rate)
        {
            _rate = framesPerSecond;
            _since = now;
            _frames = 0;
        }
        _frames++;
        var due = _since + TimeSpan.FromSeconds(_frames / (double)_rate);
        return due > now ? due - now : TimeSpan.Zero;
    }
}
