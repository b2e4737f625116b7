/*
 * Holds an on/off value that clicks and submits flip, and fades a graphic to match. All changes of
 * the value go through Set, which asks the optional group first, stores, informs the group,
 * updates the graphic and then raises the event. Membership in the group follows activation: the
 * toggle registers when activated and unregisters when deactivated.
 */
namespace Emberkit.Engine.UI;

/// <summary>An on/off control. In a group without switch-off, clicking the one that is on leaves it on.</summary>
public class Toggle : InteractiveControl, IPointerClickReceiver, ISubmitReceiver
{
    private bool _isOn;
    private ToggleSet? _group;

    /// <summary>Shown while on (the check mark), hidden while off.</summary>
    public Graphic? Graphic { get; set; }

    public UIEvent<bool> OnValueChanged { get; set; } = new();

    protected override void DropListeners() => OnValueChanged.UnsubscribeAll();

    public ToggleSet? Group
    {
        get => _group;
        set
        {
            // Leaves the old group before joining the new one. An inactive toggle only remembers
            // the group and registers in OnActivated.
            _group?.Unregister(this);
            _group = value;
            if (value is not null && IsEnabledInTree)
            {
                value.Register(this);
                if (_isOn) value.NotifyToggleOn(this);
            }
        }
    }

    public bool IsOn { get => _isOn; set => Set(value, true); }

    public void SetOnQuietly(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) { ShowGraphic(); return; }
        // Refuses to switch off the group's only active toggle unless the group allows it; no
        // event is raised then.
        if (!value && _group is { AllowSwitchOff: false } g && g.IsOnlyActiveToggle(this) && IsEnabledInTree) return;
        _isOn = value;
        // The new value is stored before the group is told, and the notify flag is handed on so
        // that a quiet change can stay quiet there too.
        if (value && _group is not null && IsEnabledInTree) _group.NotifyToggleOn(this, notify);
        ShowGraphic();
        if (!notify) return;
        try { OnValueChanged.Invoke(value); }
        catch (Exception ex) { Host.Log.Exception(ex, $"in a value listener of {Name}"); }
    }

    private void ShowGraphic()
    {
        if (Graphic is { } g) g.FadeAlpha(_isOn ? 1 : 0, 0, true);
    }

    protected override void OnActivated()
    {
        base.OnActivated();
        if (_group is not null) { _group.Register(this); if (_isOn) _group.NotifyToggleOn(this); }
        ShowGraphic();
    }

    protected override void OnDeactivated()
    {
        _group?.Unregister(this);
        base.OnDeactivated();
    }

    public virtual void OnPointerClick(PointerData eventData)
    {
        if (eventData.Button == PointerButton.Left) Flip();
    }

    public virtual void OnSubmit(UIEventData eventData) => Flip();

    private void Flip()
    {
        if (!IsEnabledInTree || !IsInteractable()) return;
        IsOn = !_isOn;
    }
}
