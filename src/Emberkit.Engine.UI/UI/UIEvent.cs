using Emberkit.Engine.Core;

namespace Emberkit.Engine.UI;

/// <summary>
/// A list of listeners called in the order they were added. Listeners added or removed while the event
/// runs take effect from the next call, except that a script listener removed meanwhile is not called
/// again (its function is already released). Invoking does not allocate.
/// The event owns the listeners it is given: one that holds a script function (an
/// <see cref="IOwnedCallback"/> target) is released as soon as the event drops it, and so is the one
/// handed to <see cref="Unsubscribe"/> to say which to remove.
/// </summary>
public abstract class UIEventBase<TDelegate> where TDelegate : Delegate
{
    private TDelegate[] _listeners = [];

    /// <summary>The number of listeners.</summary>
    public int ListenerCount => _listeners.Length;

    /// <summary>Adds <paramref name="listener"/> at the end of the list; the same listener may be added more than once.</summary>
    public void Subscribe(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    /// <summary>
    /// Removes the last-added occurrence of <paramref name="listener"/> (or of a listener calling the same
    /// script function); nothing is removed when it is absent.
    /// </summary>
    public void Unsubscribe(TDelegate listener)
    {
        var list = _listeners;
        for (int i = list.Length - 1; i >= 0; i--)
        {
            if (!OwnedCallbacks.Same(list[i], listener)) continue;
            var copy = new TDelegate[list.Length - 1];
            Array.Copy(list, 0, copy, 0, i);
            Array.Copy(list, i + 1, copy, i, list.Length - i - 1);
            _listeners = copy;
            OwnedCallbacks.Release(list[i]);
            break;
        }
        OwnedCallbacks.Release(listener);
    }

    /// <summary>Removes every listener, releasing those that hold script functions.</summary>
    public void UnsubscribeAll()
    {
        var list = _listeners;
        _listeners = [];
        foreach (var l in list) OwnedCallbacks.Release(l);
    }

    /// <summary>The listeners as they are now, for an invoke that must not see changes made while it runs.</summary>
    protected TDelegate[] Snapshot => _listeners;
}

/// <summary>An event without arguments (a button's click).</summary>
public sealed class UIEvent : UIEventBase<Action>
{
    /// <summary>An event with no listeners.</summary>
    public UIEvent() { }

    /// <summary>Calls every listener in the order they were added.</summary>
    public void Invoke()
    {
        foreach (var l in Snapshot) l();
    }
}

/// <summary>An event with one argument (a toggle's new state, a slider's value, a field's text).</summary>
public sealed class UIEvent<T> : UIEventBase<Action<T>>
{
    /// <summary>Calls every listener with <paramref name="value"/>, in the order they were added.</summary>
    public void Invoke(T value)
    {
        foreach (var l in Snapshot) l(value);
    }
}
