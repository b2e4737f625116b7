using Emberkit.Engine.Core;

namespace Emberkit.Engine.Audio;

/// <summary>
/// The ears of the scene: while enabled its <see cref="Volume"/> is the device's master volume and
/// <see cref="PauseAll"/> holds every sound. Sounds are two-dimensional, so players are heard at full
/// volume without a listener too. Only one listener should be enabled; the last one enabled rules.
/// </summary>
public sealed class SoundListener : Behaviour
{
    private float _volume = 1f;
    private bool _pauseAll;

    /// <summary>The listener in use on <paramref name="host"/>, if any.</summary>
    public static SoundListener? CurrentOf(Core.GameHost host) => host.GetService<Slot>()?.Listener;

    private SoundListener? Current
    {
        get => CurrentOf(Host);
        set
        {
            var slot = Host.GetService<Slot>();
            if (slot is null) Host.SetService(slot = new Slot());
            slot.Listener = value;
        }
    }

    private sealed class Slot
    {
        public SoundListener? Listener;
    }

    /// <summary>Master gain 0..1; default 1.</summary>
    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); if (ReferenceEquals(Current, this)) Apply(); }
    }

    /// <summary>While true (and this listener is in use) no voice of the device advances; default false.</summary>
    public bool PauseAll
    {
        get => _pauseAll;
        set { _pauseAll = value; if (ReferenceEquals(Current, this)) Apply(); }
    }

    /// <summary>Makes this the listener in use and applies its volume and pause; warns when another one is enabled.</summary>
    protected override void OnActivated()
    {
        if (Current is { } other && !ReferenceEquals(other, this) && other.IsEnabledInTree)
            Host.Log.Warning($"two audio listeners are enabled ('{other.Name}' and '{Name}'); '{Name}' is used");
        Current = this;
        Apply();
    }

    /// <summary>When this is the listener in use: none is, and the device plays at full volume, unpaused.</summary>
    protected override void OnDeactivated()
    {
        if (!ReferenceEquals(Current, this)) return;
        Current = null;
        var device = AudioSystem.DeviceOf(Host);
        device.MasterVolume = 1f;
        device.IsPausedAll = false;
    }

    private void Apply()
    {
        var device = AudioSystem.DeviceOf(Host);
        device.MasterVolume = _volume;
        device.IsPausedAll = _pauseAll;
    }
}
