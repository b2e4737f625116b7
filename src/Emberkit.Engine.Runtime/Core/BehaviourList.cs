namespace Emberkit.Engine.Core;

/// <summary>
/// Behaviours registered for one per-frame step, in registration order. Removal leaves a hole that is
/// closed after the walk, so behaviours may add or remove others from inside their step.
/// </summary>
internal sealed class BehaviourList(int slot)
{
    private readonly List<Behaviour?> _items = new();
    private int _holes;

    public int Count => _items.Count - _holes;

    public void Add(Behaviour b)
    {
        if (b.Slots[slot] >= 0) return;
        b.Slots[slot] = _items.Count;
        _items.Add(b);
    }

    public void Remove(Behaviour b)
    {
        int i = b.Slots[slot];
        if (i < 0) return;
        _items[i] = null;
        b.Slots[slot] = -1;
        _holes++;
    }

    /// <summary>Runs <paramref name="step"/> on the behaviours present when the walk began.</summary>
    public void ForEach(Action<Behaviour> step, Action<Behaviour, Exception> onError)
    {
        int count = _items.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _items[i];
            if (b is null || !b.Started) continue;
            try { step(b); }
            catch (Exception ex) { onError(b, ex); }
        }
        if (_holes > 0) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            var b = _items[r];
            if (b is null) continue;
            b.Slots[slot] = w;
            _items[w++] = b;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }
}
