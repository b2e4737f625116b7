namespace Emberkit.Engine.Animation.Skeletons;

/// <summary>One animation played (or waiting to play) on a track of an <see cref="AnimationState"/>.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(int track, SkeletonAnimation animation, bool loop, double delay)
    {
        TrackIndex = track;
        Animation = animation;
        Loop = loop;
        Delay = delay;
    }

    /// <summary>The track the entry plays on.</summary>
    public int TrackIndex { get; }
    /// <summary>The animation the entry plays.</summary>
    public SkeletonAnimation Animation { get; }
    /// <summary>Whether the animation starts over at its end; may be changed while it plays.</summary>
    public bool Loop { get; set; }

    /// <summary>Seconds asked to wait before starting (see <see cref="AnimationState.AddAnimation(int,string,bool,double)"/>).</summary>
    public double Delay { get; }

    /// <summary>Speed of this entry on top of the state's; default 1.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds of animation played since the entry started.</summary>
    public double TrackTime { get; internal set; }

    /// <summary>Where in the animation the entry is: track time wrapped for loops, held at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            float d = Animation.Duration;
            if (d <= 0) return 0;
            return Loop ? (float)(TrackTime % d) : (float)Math.Min(TrackTime, d);
        }
    }

    /// <summary>True once the entry became current and began playing.</summary>
    public bool IsStarted { get; internal set; }

    /// <summary>True once the animation reached its end at least once.</summary>
    public bool IsComplete => CompletedLoops > 0;

    /// <summary>How many times the animation reached its end.</summary>
    public int CompletedLoops { get; internal set; }

    /// <summary>True once the entry will never play again; handlers should drop it then.</summary>
    public bool IsDisposed { get; internal set; }

    /// <summary>The entry queued to play after this one on the same track.</summary>
    public TrackEntry? Next { get; internal set; }

    /// <summary>Seconds left before a delayed first entry of a track starts.</summary>
    internal double Wait;

    /// <summary>True from the start until the first step, so keys at time 0 are raised.</summary>
    internal bool AtStart;

    /// <summary>This entry's track time at which <see cref="Next"/> takes over.</summary>
    internal double SwitchAt;

    /// <summary>Track and animation name, as "0:walk".</summary>
    public override string ToString() => $"{TrackIndex}:{Animation.Name}";
}

/// <summary>An event key reached while playing: its name and values, and the animation time it sits at.</summary>
public sealed record SkeletonEvent(string Name, int Int, float Float, string? String, float Time, EventData Data);
