using Emberkit.Engine.Core;

namespace Emberkit.Shell.UI.Effects;

/// <summary>
/// Receives the animation events of its object's animator (the events' function "OnAniEvent") and hands
/// their integer to <see cref="onEvent"/>, which scripts set through <c>OnEvent</c> on the animator.
/// </summary>
public class AnimatorEvent : Behaviour
{
    /// <summary>Receiver of the events; a script callback in it is released when it is replaced or the object goes.</summary>
    public Action<int>? onEvent;

    /// <summary>The target of the animation events placed in clips.</summary>
    public void OnAniEvent(int value) => onEvent?.Invoke(value);

    /// <summary>Replaces the receiver, releasing a script callback the old one held.</summary>
    public void SetReceiver(Action<int>? receiver)
    {
        var old = onEvent;
        onEvent = receiver;
        if (!OwnedCallbacks.Same(old, receiver)) OwnedCallbacks.Release(old);
    }

    /// <summary>Drops the receiver, releasing its script callback.</summary>
    protected override void DropListeners() => SetReceiver(null);
}
