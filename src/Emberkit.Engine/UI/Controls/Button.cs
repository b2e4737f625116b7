namespace Emberkit.Engine.UI;

/// <summary>An interactive control that raises <see cref="OnClick"/> on a left click or a submit while interactable.</summary>
public class Button : InteractiveControl, IPointerClickReceiver, ISubmitReceiver
{
    public UIEvent OnClick { get; set; } = new();

    protected override void DropListeners() => OnClick.UnsubscribeAll();

    public virtual void OnPointerClick(PointerData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(UIEventData eventData) => Press();

    private void Press()
    {
        if (!IsEnabledInTree || !IsInteractable()) return;
        try { OnClick.Invoke(); }
        catch (Exception ex) { Host.Log.Exception(ex, $"in a click listener of {Name}"); }
    }
}
