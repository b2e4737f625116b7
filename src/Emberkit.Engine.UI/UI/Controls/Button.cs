using Emberkit.Engine.UI.Events;

namespace Emberkit.Engine.UI.Controls;

/// <summary>An interactive control that raises <see cref="OnClick"/> on a left click or a submit while interactable.</summary>
public class Button : InteractiveControl, IPointerClickReceiver, ISubmitReceiver
{
    /// <summary>A button on no object yet; scripts add one to an object with obj:AttachComponent("Button").</summary>
    public Button() { }

    /// <summary>The listeners called when the button is clicked or submitted while interactable.</summary>
    public UIEvent OnClick { get; set; } = new();

    /// <summary>Removes every click listener.</summary>
    protected override void DropListeners() => OnClick.UnsubscribeAll();

    /// <summary>Clicks the button on a left click.</summary>
    public virtual void OnPointerClick(PointerData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        Press();
    }

    /// <summary>Clicks the button when it is submitted from the keyboard or a pad.</summary>
    public virtual void OnSubmit(UIEventData eventData) => Press();

    private void Press()
    {
        if (!IsEnabledInTree || !IsInteractable()) return;
        try { OnClick.Invoke(); }
        catch (Exception ex) { Host.Log.Exception(ex, $"in a click listener of {Name}"); }
    }
}
