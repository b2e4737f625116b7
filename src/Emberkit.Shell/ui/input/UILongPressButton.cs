using Emberkit.Engine.Core;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Events;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;

namespace Emberkit.Shell.UI.Input;

/// <summary>
/// A press that turns into a long press after <see cref="longPressDelay"/> seconds of game time. The
/// long press is raised in the frame after the one in which the delay was first exceeded, once per press;
/// pointer up raises <see cref="onRelease"/>; a click raises <see cref="onClick"/> unless the press became
/// a long press. Leaving the object while pressed stops the timing silently.
/// </summary>
[ScriptClass]
public class UILongPressButton : Behaviour, IPointerDownReceiver, IPointerExitReceiver, IPointerUpReceiver, IPointerClickReceiver
{
    /// <summary>Scripts add it to an object by name.</summary>
    [ScriptHidden]
    public UILongPressButton() { }

    private bool isTouchDown;
    private bool isLongpress;
    private float touchBegin;
    private bool isInvoke;

    /// <summary>
    /// Raised once per press, in the frame after the hold first exceeded <see cref="longPressDelay"/>; subscribe
    /// script functions (called with no arguments).
    /// </summary>
    public UIEvent onLongPress { get; set; } = new();

    /// <summary>Raised when a press that began on the object ends, wherever the pointer is, long press or not.</summary>
    public UIEvent onRelease { get; set; } = new();

    /// <summary>Raised on a click, unless the press became a long press.</summary>
    public UIEvent onClick { get; set; } = new();

    /// <summary>Hold time, in seconds, before the long press.</summary>
    public float longPressDelay { get; set; }

    /// <summary>Replaces the three events with new, empty ones (the old ones' script listeners are released).</summary>
    public void InitEvent()
    {
        RemoveEvent();
        onLongPress = new UIEvent();
        onRelease = new UIEvent();
        onClick = new UIEvent();
    }

    /// <summary>Removes every listener of the three events; the events stay.</summary>
    public void RemoveEvent()
    {
        onLongPress?.UnsubscribeAll();
        onRelease?.UnsubscribeAll();
        onClick?.UnsubscribeAll();
    }

    private float Now => (float)Host.Time.Time;

    /// <summary>Starts timing a press.</summary>
    public void OnPointerDown(PointerData eventData)
    {
        touchBegin = Now;
        isTouchDown = true;
        isInvoke = false;
    }

    /// <summary>Leaving the object while pressed stops the timing silently: no long press comes (the release still does).</summary>
    public void OnPointerExit(PointerData eventData)
    {
        isTouchDown = false;
        isLongpress = false;
    }

    /// <summary>Stops the timing and raises <see cref="onRelease"/>.</summary>
    public void OnPointerUp(PointerData eventData)
    {
        isTouchDown = false;
        isLongpress = false;
        Raise(onRelease, "release");
    }

    /// <summary>Raises <see cref="onClick"/>, unless this press raised the long press.</summary>
    public void OnPointerClick(PointerData eventData)
    {
        // Pointer up comes before the click of the same press and clears the long-press state, so whether
        // the press was long is read from isInvoke.
        if (!isLongpress && !isInvoke) Raise(onClick, "click");
    }

    /// <summary>Times the press and raises <see cref="onLongPress"/> once it is long.</summary>
    protected override void Update()
    {
        if (!isTouchDown) return;
        if (!isLongpress) isLongpress = Now - touchBegin > longPressDelay;
        else if (!isInvoke)
        {
            isInvoke = true;
            Raise(onLongPress, "long-press");
        }
    }

    private void Raise(UIEvent? e, string what)
    {
        try { e?.Invoke(); }
        catch (Exception ex) { Host.Log.Exception(ex, $"in a {what} listener of {Name}"); }
    }

    /// <summary>Removes every listener of the three events.</summary>
    protected override void DropListeners() => RemoveEvent();
}
