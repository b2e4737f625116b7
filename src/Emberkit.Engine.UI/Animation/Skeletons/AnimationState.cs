using Emberkit.Engine.Core;

namespace Emberkit.Engine.Animation.Skeletons;

/// <summary>
/// Plays animations of one skeleton on numbered tracks; higher tracks are applied over lower ones.
/// Each track has a current entry and a queue. Events, all raised on the main thread during
/// <see cref="Update"/> or the call that causes them:
/// <list type="bullet">
/// <item><see cref="Started"/>: an entry became current and began playing (after its delay).</item>
/// <item><see cref="Interrupted"/>: a playing entry was replaced by <see cref="SetAnimation(int,string,bool)"/>.</item>
/// <item><see cref="Ended"/>: an entry that had started stopped being current (replaced, cleared, or the next queued entry took over).</item>
/// <item><see cref="Completed"/>: an entry reached the end of its animation (every pass when looping).</item>
/// <item><see cref="Disposed"/>: an entry will never be used again (after its end, or dropped from a queue unplayed).</item>
/// <item><see cref="EventRaised"/>: playback passed an event key.</item>
/// </list>
/// At a loop boundary the order is: events at the end of the pass, completion, events at the start of
/// the next pass. A non-looping entry holds its last pose after completing until it is replaced or cleared.
/// </summary>
public sealed class AnimationState
{
    private const int MaxPassesPerUpdate = 10_000;
    private readonly List<TrackEntry?> _tracks = new();

    /// <summary>An animation state with no tracks, playing the animations of <paramref name="data"/>.</summary>
    /// <exception cref="ArgumentNullException">When <paramref name="data"/> is null.</exception>
    public AnimationState(SkeletonData data) => Data = data ?? throw new ArgumentNullException(nameof(data));

    /// <summary>The skeleton whose animations the tracks play.</summary>
    public SkeletonData Data { get; }

    /// <summary>Speed of every track; default 1.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>The current entry of each track by index; null where a track is empty.</summary>
    public IReadOnlyList<TrackEntry?> Tracks => _tracks;

    /// <summary>Raised when an entry becomes current and begins playing, after its delay.</summary>
    public event Action<TrackEntry>? Started;
    /// <summary>Raised when a playing entry is replaced by <see cref="SetAnimation(int,string,bool)"/>, just before <see cref="Ended"/>.</summary>
    public event Action<TrackEntry>? Interrupted;
    /// <summary>Raised when a started entry stops being current: replaced, cleared, or followed by the next queued entry.</summary>
    public event Action<TrackEntry>? Ended;
    /// <summary>Raised each time an entry reaches the end of its animation; every pass when it loops.</summary>
    public event Action<TrackEntry>? Completed;
    /// <summary>Raised once when an entry will never be used again: after it ended, or when it is dropped from a queue unplayed.</summary>
    public event Action<TrackEntry>? Disposed;
    /// <summary>Raised when playback passes an event key, with the entry and the event's values.</summary>
    public event Action<TrackEntry, SkeletonEvent>? EventRaised;

    /// <summary>Removes every handler of every event; script functions among them are released.</summary>
    public void ClearHandlers()
    {
        foreach (Delegate? d in (Delegate?[])[Started, Interrupted, Ended, Completed, Disposed, EventRaised]) OwnedCallbacks.Release(d);
        Started = null;
        Interrupted = null;
        Ended = null;
        Completed = null;
        Disposed = null;
        EventRaised = null;
    }

    /// <summary>The entry playing (or waiting for its delay) on the track; null when the track is empty or does not exist.</summary>
    public TrackEntry? GetCurrent(int track) => track >= 0 && track < _tracks.Count ? _tracks[track] : null;

    private SkeletonAnimation Find(string name) =>
        Data.FindAnimation(name) ?? throw new ArgumentException($"skeleton '{Data.Name}' has no animation named '{name}'", nameof(name));

    /// <summary>Plays the animation of that name on the track now, replacing what plays and what is queued there.</summary>
    /// <exception cref="ArgumentException">When the skeleton has no animation of that name.</exception>
    public TrackEntry SetAnimation(int track, string animation, bool loop) => SetAnimation(track, Find(animation), loop);

    /// <summary>Plays <paramref name="animation"/> on the track now, replacing what plays and what is queued there.</summary>
    public TrackEntry SetAnimation(int track, SkeletonAnimation animation, bool loop)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(track);
        ArgumentNullException.ThrowIfNull(animation);
        var entry = new TrackEntry(track, animation, loop, 0);
        Replace(track, entry, interrupt: true);
        if (GetCurrent(track) == entry) Start(entry);
        return entry;
    }

    /// <summary>Queues the animation of that name on the track, as <see cref="AddAnimation(int,SkeletonAnimation,bool,double)"/> does.</summary>
    /// <exception cref="ArgumentException">When the skeleton has no animation of that name.</exception>
    public TrackEntry AddAnimation(int track, string animation, bool loop, double delay) => AddAnimation(track, Find(animation), loop, delay);

    /// <summary>
    /// Queues <paramref name="animation"/> on the track. It starts <paramref name="delay"/> seconds after
    /// the entry before it finishes its current pass (its first pass if it has not started yet; at once
    /// plus the delay if it already ended). On an empty track it starts after the delay.
    /// </summary>
    public TrackEntry AddAnimation(int track, SkeletonAnimation animation, bool loop, double delay)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(track);
        ArgumentNullException.ThrowIfNull(animation);
        var entry = new TrackEntry(track, animation, loop, delay);
        var current = GetCurrent(track);
        if (current is null)
        {
            entry.Wait = Math.Max(0, delay);
            Replace(track, entry, interrupt: false);
            if (entry.Wait <= 0 && GetCurrent(track) == entry) Start(entry);
            return entry;
        }
        var last = current;
        while (last.Next is not null) last = last.Next;
        last.Next = entry;
        double from = ReferenceEquals(last, current) && current.IsStarted ? current.TrackTime : 0;
        entry.SwitchAt = Math.Max(from, PassEnd(last, from) + delay);
        return entry;
    }

    /// <summary>Ends what plays on the track and drops its queue; its bones go back to the setup pose.</summary>
    public void ClearTrack(int track)
    {
        if (GetCurrent(track) is null) return;
        Replace(track, null, interrupt: false);
    }

    /// <summary>Ends every track and drops every queue, raising the end and dispose events; afterwards there are no tracks.</summary>
    public void ClearTracks()
    {
        for (int i = 0; i < _tracks.Count; i++) ClearTrack(i);
        _tracks.Clear();
    }

    private void Replace(int track, TrackEntry? entry, bool interrupt)
    {
        while (_tracks.Count <= track) _tracks.Add(null);
        var old = _tracks[track];
        _tracks[track] = entry;
        if (old is null) return;
        // The queue goes first, unplayed; then the entry that was current.
        for (var q = old.Next; q is not null; q = q.Next) Dispose(q);
        old.Next = null;
        if (old.IsStarted)
        {
            if (interrupt) Interrupted?.Invoke(old);
            Ended?.Invoke(old);
        }
        Dispose(old);
    }

    private void Dispose(TrackEntry e)
    {
        if (e.IsDisposed) return;
        e.IsDisposed = true;
        Disposed?.Invoke(e);
    }

    private void Start(TrackEntry e)
    {
        e.IsStarted = true;
        e.TrackTime = 0;
        e.AtStart = true;
        Started?.Invoke(e);
    }

    private static double PassEnd(TrackEntry e, double t)
    {
        double d = e.Animation.Duration;
        if (d <= 0) return t;
        if (!e.Loop) return Math.Max(d, t);
        double end = Math.Ceiling(t / d) * d;
        return end <= t ? end + d : end;
    }

    /// <summary>Advances every track by <paramref name="delta"/> seconds (times the time scales), raising events.</summary>
    public void Update(double delta)
    {
        if (delta < 0) delta = 0;
        for (int i = 0; i < _tracks.Count; i++) UpdateTrack(i, delta * TimeScale);
    }

    private void UpdateTrack(int track, double delta)
    {
        var entry = _tracks[track];
        if (entry is null) return;
        if (!entry.IsStarted)
        {
            if (entry.Wait > delta) { entry.Wait -= delta; return; }
            delta -= entry.Wait;
            entry.Wait = 0;
            Start(entry);
            if (_tracks[track] != entry) return;
        }
        // An entry that has not been stepped yet plays from its very start, keys at 0 included.
        double from = entry.AtStart ? double.NegativeInfinity : entry.TrackTime;
        for (int hops = 0; hops < 100; hops++)
        {
            double start = double.IsNegativeInfinity(from) ? 0 : from;
            double to = start + delta * entry.TimeScale;
            var next = entry.Next;
            entry.AtStart = false;
            if (next is null || to < next.SwitchAt || entry.TimeScale <= 0)
            {
                entry.TrackTime = to;
                RaiseBetween(entry, from, to, track);
                return;
            }
            // The queued entry takes over inside this step; the rest of the step is its.
            double spare = (to - next.SwitchAt) / entry.TimeScale;
            entry.TrackTime = next.SwitchAt;
            if (!RaiseBetween(entry, from, next.SwitchAt, track, handover: true)) return;
            _tracks[track] = next;
            entry.Next = null;
            Ended?.Invoke(entry);
            Dispose(entry);
            if (_tracks[track] != next) return;
            if (next.Next is { } after) after.SwitchAt = PassEnd(next, 0) + after.Delay;
            Start(next);
            if (_tracks[track] != next) return;
            entry = next;
            from = double.NegativeInfinity;
            delta = spare;
        }
    }

    /// <summary>
    /// Raises the event keys and completions between two track times (from excluded, to included; from
    /// negative infinity means "from the start", so keys at 0 fire). On a <paramref name="handover"/> the
    /// entry leaves at <paramref name="to"/>, so a pass that would begin exactly there is not begun.
    /// False when a handler replaced the entry.
    /// </summary>
    private bool RaiseBetween(TrackEntry e, double from, double to, int track, bool handover = false)
    {
        var events = e.Animation.Events;
        double d = e.Animation.Duration;
        if (d <= 0)
        {
            if (!double.IsNegativeInfinity(from)) return true;
            foreach (var key in events)
                if (!Raise(e, key, track)) return false;
            return Complete(e, track);
        }
        if (!e.Loop)
        {
            foreach (var key in events)
                if (key.Time > from && key.Time <= to && !Raise(e, key, track)) return false;
            return !(from < d && to >= d) || Complete(e, track);
        }
        long first = double.IsNegativeInfinity(from) ? 0 : (long)Math.Floor(from / d);
        long last = (long)Math.Floor(to / d);
        if (handover && last > first && last * d >= to) last--;
        last = Math.Min(last, first + MaxPassesPerUpdate);
        for (long k = first; k <= last; k++)
        {
            double passStart = k * d;
            foreach (var key in events)
            {
                double at = passStart + key.Time;
                if (at > from && at <= to && !Raise(e, key, track)) return false;
            }
            double passEnd = passStart + d;
            if (passEnd > from && passEnd <= to && !Complete(e, track)) return false;
        }
        return true;
    }

    private bool Raise(TrackEntry e, EventKey key, int track)
    {
        EventRaised?.Invoke(e, new SkeletonEvent(key.Data.Name, key.Int, key.Float, key.String, key.Time, key.Data));
        return _tracks[track] == e;
    }

    private bool Complete(TrackEntry e, int track)
    {
        e.CompletedLoops++;
        Completed?.Invoke(e);
        return _tracks[track] == e;
    }

    /// <summary>Poses <paramref name="skeleton"/> from every started track, lowest first (over its current pose).</summary>
    public void Apply(Skeleton skeleton)
    {
        foreach (var e in _tracks)
            if (e is { IsStarted: true }) e.Animation.Apply(skeleton, e.AnimationTime);
    }
}
