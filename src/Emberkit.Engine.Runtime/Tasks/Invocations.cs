using Emberkit.Engine.Logging;
using Emberkit.Engine.Timing;

namespace Emberkit.Engine.Tasks;

/// <summary>
/// Delayed and repeating calls owned by behaviours (<see cref="ITaskOwner"/>), fired in the frame phase on scaled game time. A
/// repeating call catches up when a frame is longer than its interval, so the count over a span of game
/// time does not depend on the frame rate. Calls pause while their object is inactive and end when it
/// is destroyed or they are cancelled.
/// </summary>
public sealed class Invocations
{
    private const int MaxCatchUpPerFrame = 1000;

    private sealed class Entry
    {
        public required ITaskOwner Owner;
        public required Action Action;
        public double Due;
        public double Rate;
        public bool Cancelled;
    }

    private readonly GameTime _time;
    private readonly EngineLog _log;
    private readonly List<Entry> _entries = new();

    internal Invocations(GameTime time, EngineLog log)
    {
        _time = time;
        _log = log;
    }

    /// <summary>Calls waiting to fire, including those cancelled since the last frame phase.</summary>
    public int Count => _entries.Count;

    internal void Add(ITaskOwner owner, Action action, float delay, float rate) =>
        _entries.Add(new Entry { Owner = owner, Action = action, Due = _time.Time + Math.Max(0, delay), Rate = rate });

    internal void CancelAll(ITaskOwner owner)
    {
        foreach (var e in _entries) if (ReferenceEquals(e.Owner, owner)) e.Cancelled = true;
    }

    internal void Cancel(ITaskOwner owner, Action action)
    {
        foreach (var e in _entries)
            if (ReferenceEquals(e.Owner, owner) && e.Action.Equals(action)) e.Cancelled = true;
    }

    internal bool Any(ITaskOwner owner) => _entries.Exists(e => !e.Cancelled && ReferenceEquals(e.Owner, owner));

    internal void Run()
    {
        double now = _time.Time;
        int count = _entries.Count;
        for (int i = 0; i < count; i++)
        {
            var e = _entries[i];
            if (e.Cancelled || e.Owner.IsDestroyed) { e.Cancelled = true; continue; }
            if (!e.Owner.IsActive) continue;
            int fired = 0;
            while (!e.Cancelled && e.Due <= now + 1e-9 && fired < MaxCatchUpPerFrame)
            {
                fired++;
                try { e.Action(); }
                catch (Exception ex) { _log.Exception(ex, $"in an invocation of {e.Owner}"); }
                if (e.Rate <= 0) e.Cancelled = true;
                else e.Due += e.Rate;
            }
        }
        _entries.RemoveAll(static e => e.Cancelled);
    }
}
