using Emberkit.Engine.Scenes;

namespace Emberkit.Engine.UI;

/// <summary>A selectable that raises <see cref="OnClick"/> on a left click or a submit while interactable.</summary>
public class Button : Selectable, IPointerClickReceiver, ISubmitReceiver
{
    public UIEvent OnClick { get; set; } = new();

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

/// <summary>An on/off control. In a group without switch-off, clicking the one that is on leaves it on.</summary>
public class Toggle : Selectable, IPointerClickReceiver, ISubmitReceiver
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>Shown while on (the check mark), hidden while off.</summary>
    public Graphic? Graphic { get; set; }

    public UIEvent<bool> OnValueChanged { get; set; } = new();

    public ToggleGroup? Group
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

    public bool IsOn { get => _isOn; set => Set(value, true); }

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

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_group is not null) { _group.Register(this); if (_isOn) _group.NotifyToggleOn(this); }
        ShowGraphic();
    }

    protected override void OnDisable()
    {
        _group?.Unregister(this);
        base.OnDisable();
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

/// <summary>Keeps at most one of its toggles on (and exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal bool IsOnlyActiveToggle(Toggle t) => t.IsOn && _toggles.All(o => ReferenceEquals(o, t) || !o.IsOn);

    internal void NotifyToggleOn(Toggle on, bool notify = true)
    {
        foreach (var t in _toggles.ToArray())
        {
            if (ReferenceEquals(t, on) || !t.IsOn) continue;
            if (notify) ForceOff(t, true);
            else ForceOff(t, false);
        }
    }

    private void ForceOff(Toggle t, bool notify)
    {
        // Switching another toggle off is allowed even without switch-off: one is on.
        bool allow = AllowSwitchOff;
        AllowSwitchOff = true;
        try { if (notify) t.IsOn = false; else t.SetOnQuietly(false); }
        finally { AllowSwitchOff = allow; }
    }

    public bool AnyTogglesOn() => _toggles.Any(t => t.IsOn);

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);

    public void SetAllTogglesOff(bool notify = true)
    {
        bool allow = AllowSwitchOff;
        AllowSwitchOff = true;
        try
        {
            foreach (var t in _toggles.ToArray())
                if (notify) t.IsOn = false; else t.SetOnQuietly(false);
        }
        finally { AllowSwitchOff = allow; }
    }
}
