using Emberkit.Engine.UI.Events;
using Emberkit.Engine.UI.Graphics;

namespace Emberkit.Engine.UI.Controls;

/// <summary>An on/off control. In a group without switch-off, clicking the one that is on leaves it on.</summary>
public class Toggle : InteractiveControl, IPointerClickReceiver, ISubmitReceiver
{
    private bool _isOn;
    private ToggleSet? _group;

    /// <summary>A toggle on no object yet; scripts add one to an object with obj:AttachComponent("Toggle").</summary>
    public Toggle() { }

    /// <summary>Shown while on (the check mark), hidden while off.</summary>
    public Graphic? Graphic { get; set; }

    /// <summary>The listeners called with the new value whenever the toggle is switched on or off (not by <see cref="SetOnQuietly"/>).</summary>
    public UIEvent<bool> OnValueChanged { get; set; } = new();

    /// <summary>Removes every value listener.</summary>
    protected override void DropListeners() => OnValueChanged.UnsubscribeAll();

    /// <summary>The set that keeps at most one of its toggles on, or null for a free toggle.</summary>
    public ToggleSet? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            if (value is not null && IsEnabledInTree)
            {
                value.Register(this);
                if (_isOn) value.NotifyToggleOn(this);
            }
        }
    }

    /// <summary>Whether the toggle is on; setting it shows or hides the check mark and calls the value listeners.</summary>
    public bool IsOn { get => _isOn; set => Set(value, true); }

    /// <summary>Switches the toggle on or off without calling the value listeners.</summary>
    public void SetOnQuietly(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) { ShowGraphic(); return; }
        if (!value && _group is { AllowSwitchOff: false } g && g.IsOnlyActiveToggle(this) && IsEnabledInTree) return;
        _isOn = value;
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

    /// <summary>Joins the toggle's set again and shows the check mark to match its value.</summary>
    protected override void OnActivated()
    {
        base.OnActivated();
        if (_group is not null) { _group.Register(this); if (_isOn) _group.NotifyToggleOn(this); }
        ShowGraphic();
    }

    /// <summary>Leaves the toggle's set.</summary>
    protected override void OnDeactivated()
    {
        _group?.Unregister(this);
        base.OnDeactivated();
    }

    /// <summary>Flips the toggle on a left click.</summary>
    public virtual void OnPointerClick(PointerData eventData)
    {
        if (eventData.Button == PointerButton.Left) Flip();
    }

    /// <summary>Flips the toggle when it is submitted from the keyboard or a pad.</summary>
    public virtual void OnSubmit(UIEventData eventData) => Flip();

    private void Flip()
    {
        if (!IsEnabledInTree || !IsInteractable()) return;
        IsOn = !_isOn;
    }
}
