using Emberkit.Engine.Core;

namespace Emberkit.Engine.UI.Controls;

/// <summary>Keeps at most one of its toggles on (and exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class ToggleSet : Behaviour
{
    private readonly List<Toggle> _toggles = new();

    /// <summary>A toggle set on no object yet; scripts add one to an object with obj:AttachComponent("ToggleSet").</summary>
    public ToggleSet() { }

    /// <summary>Whether the toggle that is on may be switched off, leaving none on; false by default.</summary>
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

    /// <summary>True when any toggle of the set is on.</summary>
    public bool AnyTogglesOn() => _toggles.Any(t => t.IsOn);

    /// <summary>The toggles of the set that are on.</summary>
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);

    /// <summary>Switches every toggle of the set off, calling their value listeners unless <paramref name="notify"/> is false.</summary>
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
