using Emberkit.Engine.Core;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Events;

namespace Emberkit.Shell.UI.Input;

/// <summary>
/// Recognises a press held for <see cref="durationThreshold"/> seconds of game time and raises
/// <see cref="onLoingPass"/> then (with <see cref="isShowPanel"/> true), again every
/// <see cref="durationMouchThreshold"/> seconds while held when <see cref="isManyTime"/> is set, and once
/// more (with <see cref="isShowPanel"/> false) when the pointer goes up or leaves, long press or not.
/// </summary>
public class LongPressEventTrigger : Behaviour, IPointerDownReceiver, IPointerUpReceiver, IPointerExitReceiver
{
    /// <summary>Hold time, in seconds, before the long press is recognised.</summary>
    public float durationThreshold = 1.0f;

    /// <summary>Interval, in seconds, of the repeated signal while held.</summary>
    public float durationMouchThreshold = 0.05f;

    /// <summary>Repeat the signal while held.</summary>
    public bool isManyTime;

    /// <summary>True from recognition until release; the script hears it with each signal.</summary>
    public bool isShowPanel;

    /// <summary>The signal.</summary>
    public UIEvent onLoingPass = new();

    private bool isPointerDown;
    private bool longPressTriggered;
    private float timePressStarted;

    /// <summary>A press is under way.</summary>
    public bool IsPointerDown => isPointerDown;

    /// <summary>The long press was recognised in this press.</summary>
    public bool LongPressTriggered => longPressTriggered;

    private float Now => (float)Host.Time.Time;

    /// <summary>Starts timing a press.</summary>
    public void OnPointerDown(PointerData eventData)
    {
        timePressStarted = Now;
        isPointerDown = true;
        longPressTriggered = false;
    }

    /// <summary>
    /// Ends the press: when one was under way, <see cref="onLoingPass"/> is raised with <see cref="isShowPanel"/>
    /// false.
    /// </summary>
    public void OnPointerUp(PointerData eventData) => EndPress();

    /// <summary>Ends the press as pointer up does.</summary>
    public void OnPointerExit(PointerData eventData) => EndPress();

    private void EndPress()
    {
        if (isPointerDown)
        {
            isShowPanel = false;
            Raise();
        }
        isPointerDown = false;
        longPressTriggered = false;
    }

    /// <summary>Raises the long press once the hold time is passed, and the repeats while held.</summary>
    protected override void Update()
    {
        float now = Now;
        if (longPressTriggered && isManyTime && now - timePressStarted > durationMouchThreshold)
        {
            Raise();
            timePressStarted = now;
        }
        if (isPointerDown && !longPressTriggered && now - timePressStarted > durationThreshold)
        {
            timePressStarted = now;
            longPressTriggered = true;
            isShowPanel = true;
            Raise();
        }
    }

    private void Raise()
    {
        try { onLoingPass.Invoke(); }
        catch (Exception ex) { Host.Log.Exception(ex, $"in the long-press listener of {Name}"); }
    }

    /// <summary>Removes every listener of <see cref="onLoingPass"/>.</summary>
    protected override void DropListeners() => onLoingPass.UnsubscribeAll();
}
