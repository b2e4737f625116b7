using Emberkit.Engine.Core;

namespace Emberkit.Engine.UI;

/// <summary>
/// The enabled components of one kind on one host, in the order they were enabled; a service of the host.
/// Each UI layer keeps its own kinds here (canvases and cameras, event routers, interactive controls), so a
/// component joins its list without reaching up to the layer that reads it.
/// </summary>
internal sealed class EnabledList<T> where T : class
{
    private readonly List<T> _items = new();
    private int _sequence;

    /// <summary>The list of <typeparamref name="T"/> on <paramref name="host"/>, created on first use.</summary>
    public static EnabledList<T> Of(GameHost host) => host.GetOrAddService(static _ => new EnabledList<T>());

    /// <summary>The enabled items, first enabled first.</summary>
    public IReadOnlyList<T> Items => _items;

    /// <summary>The item enabled last, or null when there is none.</summary>
    public T? Latest => _items.Count > 0 ? _items[^1] : null;

    /// <summary>Appends an item once, stamping the order it came in (ties in draw order go by it).</summary>
    public void Add(T item, ref int sequence)
    {
        if (_items.Contains(item)) return;
        sequence = _sequence++;
        _items.Add(item);
    }

    /// <summary>Appends an item once.</summary>
    public void Add(T item)
    {
        if (!_items.Contains(item)) _items.Add(item);
    }

    /// <summary>Puts an item last, adding it when it is not there yet.</summary>
    public void MoveToEnd(T item)
    {
        _items.Remove(item);
        _items.Add(item);
    }

    /// <summary>Takes an item off the list.</summary>
    public void Remove(T item) => _items.Remove(item);
}
