using Emberkit.Engine.Core;

namespace Emberkit.Engine.Tweening;

/// <summary>
/// Tweens and callbacks placed on one timeline. <see cref="Append"/> puts a tween after everything so far,
/// <see cref="Join"/> runs it together with the last appended one, <see cref="Insert"/> at a given time.
/// A tween's own delay shifts it on the timeline. The tweens inside take their start values when the
/// sequence first reaches them, so moves appended one after another continue from each other. The
/// timeline is fixed once the sequence has started. Callbacks fire when playback passes them going
/// forward (not on the way back of a yoyo pass).
/// </summary>
public sealed class TweenSequence : Tween
{
    private readonly List<Item> _items = new();
    private double _lastAppendStart;
    private bool _sorted;
    private long _pass;
    private double _time;
    private bool _fresh = true;

    /// <summary>An empty sequence; it is played only once added to a runner, as <see cref="Tweens.Sequence"/> does.</summary>
    public TweenSequence() : base(0) { }

    /// <summary>Puts <paramref name="tween"/> after everything placed so far (shifted by its own delay); returns this sequence.</summary>
    /// <exception cref="InvalidOperationException">When the sequence has started, or the tween has started, ended or belongs to a sequence already.</exception>
    /// <exception cref="ArgumentException">When the tween loops forever or is this sequence.</exception>
    public TweenSequence Append(Tween tween)
    {
        Adopt(tween);
        _lastAppendStart = Duration;
        Place(Duration + tween.Delay, tween);
        return this;
    }

    /// <summary>Starts <paramref name="tween"/> together with the tween appended last.</summary>
    public TweenSequence Join(Tween tween)
    {
        Adopt(tween);
        Place(_lastAppendStart + tween.Delay, tween);
        return this;
    }

    /// <summary>Starts <paramref name="tween"/> at <paramref name="time"/> seconds into the sequence.</summary>
    public TweenSequence Insert(double time, Tween tween)
    {
        Adopt(tween);
        Place(Math.Max(0, time) + tween.Delay, tween);
        return this;
    }

    /// <summary>Adds a pause of <paramref name="seconds"/> at the end (negative counts as 0); a following <see cref="Join"/> starts with the pause.</summary>
    /// <exception cref="InvalidOperationException">When the sequence has started.</exception>
    public TweenSequence AppendInterval(double seconds)
    {
        Editable();
        _lastAppendStart = Duration;
        Duration += Math.Max(0, seconds);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when playback reaches the current end of the timeline.</summary>
    /// <exception cref="InvalidOperationException">When the sequence has started.</exception>
    public TweenSequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    /// <summary>Calls <paramref name="callback"/> when playback passes <paramref name="time"/> seconds going forward; a time past the end lengthens the sequence.</summary>
    /// <exception cref="InvalidOperationException">When the sequence has started.</exception>
    public TweenSequence InsertCallback(double time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Editable();
        _items.Add(new Item(Math.Max(0, time), null, callback));
        Duration = Math.Max(Duration, time);
        _sorted = false;
        return this;
    }

    private void Adopt(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        Editable();
        if (ReferenceEquals(tween, this)) throw new ArgumentException("a sequence cannot contain itself", nameof(tween));
        if (tween.Parent is not null) throw new InvalidOperationException("the tween already belongs to a sequence");
        if (tween.HasStarted || !tween.IsActive) throw new InvalidOperationException("only a tween that has not started yet can join a sequence");
        if (tween.Loops < 0) throw new ArgumentException("a tween that loops forever cannot be placed in a sequence", nameof(tween));
        tween.Parent = this;
    }

    private void Place(double start, Tween tween)
    {
        _items.Add(new Item(start, tween, null));
        Duration = Math.Max(Duration, start + tween.FullDuration);
        _sorted = false;
    }

    private void Editable()
    {
        if (HasStarted) throw new InvalidOperationException("a sequence cannot change once it has started");
    }

    private protected override void Begin()
    {
        if (_sorted) return;
        // Stable by start time: on equal starts the order of adding decides who writes last.
        var ordered = _items.Select((item, i) => (item, i)).OrderBy(x => x.item.Start).ThenBy(x => x.i).Select(x => x.item).ToList();
        _items.Clear();
        _items.AddRange(ordered);
        _sorted = true;
    }

    private protected override void Render(double previous, double position)
    {
        if (Duration <= 0)
        {
            if (_fresh) Forward(0, 0);
            _fresh = false;
            return;
        }
        PassAt(position, out long pass, out double local);
        while (_pass < pass)
        {
            // Finish this pass, then enter the next one.
            if (IsForwardPass(_pass)) Forward(_time, Duration); else Backward(_time, 0);
            _pass++;
            if (IsForwardPass(_pass))
            {
                if (LoopType == LoopType.Restart) ResetToStart();
                _time = 0;
                _fresh = true;
            }
            else _time = Duration;
        }
        while (_pass > pass)
        {
            // Played backwards (this sequence inside a yoyo one): unwind to the previous pass.
            if (IsForwardPass(_pass)) Backward(_time, 0); else Forward(_time, Duration);
            _pass--;
            if (IsForwardPass(_pass))
            {
                if (LoopType == LoopType.Restart) ResetToEnd();
                _time = Duration;
            }
            else _time = 0;
            _fresh = false;
        }
        double target = IsForwardPass(pass) ? local : Duration - local;
        if (_fresh || target >= _time) Forward(_time, target); else Backward(_time, target);
        _time = target;
    }

    private void Forward(double from, double to)
    {
        bool fresh = _fresh;
        _fresh = false;
        foreach (var item in _items)
        {
            if (item.Tween is { } t)
            {
                double end = item.Start + t.FullDuration;
                if (to >= item.Start && (fresh || from < end))
                    t.GotoPosition(Math.Clamp(to - item.Start, 0, t.FullDuration));
            }
            else if ((fresh || from < item.Start) && item.Start <= to)
                item.Callback!();
        }
    }

    private void Backward(double from, double to)
    {
        _fresh = false;
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (item.Tween is not { } t) continue;
            double end = item.Start + t.FullDuration;
            if (to <= end && from > item.Start)
                t.GotoPosition(Math.Clamp(to - item.Start, 0, t.FullDuration));
        }
    }

    private void ResetToStart()
    {
        for (int i = _items.Count - 1; i >= 0; i--)
            if (_items[i].Tween is { HasStarted: true } t) t.GotoPosition(0);
    }

    private void ResetToEnd()
    {
        foreach (var item in _items)
            if (item.Tween is { HasStarted: true } t) t.GotoPosition(t.FullDuration);
    }

    internal override bool HasDeadTarget()
    {
        if (base.HasDeadTarget()) return true;
        foreach (var item in _items)
            if (item.Tween?.HasDeadTarget() == true) return true;
        return false;
    }

    internal override bool Involves(object target)
    {
        if (base.Involves(target)) return true;
        foreach (var item in _items)
            if (item.Tween?.Involves(target) == true) return true;
        return false;
    }

    internal override void ReleaseCallbacks()
    {
        base.ReleaseCallbacks();
        foreach (var item in _items)
        {
            item.Tween?.ReleaseCallbacks();
            OwnedCallbacks.Release(item.Callback);
        }
    }

    private sealed record Item(double Start, Tween? Tween, Action? Callback);
}
