namespace Emberkit.Scripting;

/// <summary>
/// Keeps host objects alive while a script holds them. Each userdata carries a slot number; the slot is
/// freed when Lua collects the userdata. Reference objects are looked up by identity so the same host
/// object always reaches scripts as the same userdata (tables keyed by objects keep working).
/// </summary>
internal sealed class ObjectHandles
{
    private object?[] _slots = new object?[256];
    private int[] _free = new int[64];
    private int _freeCount;
    private int _next = 1; // slot 0 is never used
    private readonly Dictionary<object, int> _byObject = new(ReferenceEqualityComparer.Instance);

    public int Count => _byObject.Count;

    public object? Get(int handle) => (uint)handle < (uint)_slots.Length ? _slots[handle] : null;

    /// <summary>The live slot of an object, if it currently has one.</summary>
    public bool TryGetHandle(object obj, out int handle) => _byObject.TryGetValue(obj, out handle);

    public int Add(object obj, bool trackIdentity)
    {
        int h;
        if (_freeCount > 0) h = _free[--_freeCount];
        else
        {
            h = _next++;
            if (h >= _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
        }
        _slots[h] = obj;
        if (trackIdentity) _byObject[obj] = h;
        return h;
    }

    public void Free(int handle)
    {
        if ((uint)handle >= (uint)_slots.Length || handle == 0) return;
        var obj = _slots[handle];
        if (obj is null) return;
        _slots[handle] = null;
        if (_byObject.TryGetValue(obj, out int current) && current == handle) _byObject.Remove(obj);
        if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = handle;
    }

    public void Clear()
    {
        Array.Clear(_slots);
        _byObject.Clear();
        _freeCount = 0;
        _next = 1;
    }
}
