using Emberkit.Engine.Core;

namespace Emberkit.Engine.Audio;

/// <summary>
/// Connects an audio device to a host: the device is the host's <see cref="IAudioDevice"/> service and is
/// advanced once per frame by a frame hook with the frame's unscaled time (sound runs in real time, not
/// in game time). A host that never set a device gets the null device on first use.
/// </summary>
public static class AudioSystem
{
    /// <summary>Makes <paramref name="device"/> the host's audio device (at start-up, before anything plays).</summary>
    public static void Use(GameHost host, IAudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        host.SetService(device);
        Driver.Ensure(host);
    }

    /// <summary>The host's audio device; the null device when none was set.</summary>
    public static IAudioDevice DeviceOf(GameHost host)
    {
        var device = host.GetService<IAudioDevice>();
        if (device is null)
        {
            device = new NullAudioDevice();
            host.SetService(device);
        }
        Driver.Ensure(host);
        return device;
    }

    private sealed class Driver
    {
        private readonly GameHost _host;
        private double _last;

        private Driver(GameHost host)
        {
            _host = host;
            _last = host.Time.UnscaledTime;
            host.AddFrameHook("audio", Step);
        }

        public static void Ensure(GameHost host)
        {
            if (host.GetService<Driver>() is null) host.SetService(new Driver(host));
        }

        private void Step()
        {
            double now = _host.Time.UnscaledTime;
            double delta = now - _last;
            _last = now;
            _host.GetService<IAudioDevice>()?.Update(delta);
        }
    }
}
