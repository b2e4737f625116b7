using Emberkit.Engine.Core;
using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Emberkit.Engine.Web;

/// <summary>
/// Network reachability as the update flow and scripts of one host see it. On a desktop an interface that is
/// up, is not loopback and has a default route (a gateway) counts as a local-area network; a desktop never
/// reports carrier data by itself. <see cref="Override"/> forces any state, for the "no network" paths and for
/// tests; it reaches this host alone. Each host keeps one among its services.
/// </summary>
public sealed class NetworkCheck : IDisposable
{
    /// <summary>The host's reachability check, made on first use and disposed with the host.</summary>
    public static NetworkCheck Of(GameHost host) => host.GetOrAddService(static _ => new NetworkCheck());

    // Callers look every frame; the interface table is read at most this often, or again as soon as the
    // platform reports an address or availability change.
    private static readonly long RefreshTicks = Stopwatch.Frequency;
    private readonly Lock _gate = new();
    private readonly NetworkAddressChangedEventHandler _addressChanged;
    private readonly NetworkAvailabilityChangedEventHandler _availabilityChanged;
    private Reachability? _override;
    private Reachability _detected;
    private long? _detectedAt;
    private bool _watching;
    private bool _disposed;

    /// <summary>
    /// A check that detects from the machine until <see cref="Override"/> is set; it starts listening for change
    /// notices on first use.
    /// </summary>
    public NetworkCheck()
    {
        _addressChanged = (_, _) => Invalidate();
        _availabilityChanged = (_, _) => Invalidate();
    }

    /// <summary>A forced state, or null to detect it from the machine's interfaces.</summary>
    public Reachability? Override
    {
        get { lock (_gate) return _override; }
        set { lock (_gate) _override = value; }
    }

    /// <summary>
    /// The forced state, else the detected one. The interface table is read at most once a second, or again after the
    /// platform reports a change; any thread may ask.
    /// </summary>
    public Reachability Current
    {
        get
        {
            lock (_gate)
            {
                if (_override is { } forced) return forced;
                long now = Stopwatch.GetTimestamp();
                if (_detectedAt is not long at || now - at >= RefreshTicks)
                {
                    Watch();
                    _detected = Detect();
                    _detectedAt = Stopwatch.GetTimestamp();
                }
                return _detected;
            }
        }
    }

    /// <summary>Whether <see cref="Current"/> is anything but <see cref="Reachability.Unreachable"/>.</summary>
    public bool IsReachable => Current != Reachability.Unreachable;

    /// <summary>Reads the interface table now, ignoring any override.</summary>
    public static Reachability Detect()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up) continue;
                if (nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                if (HasDefaultRoute(nic)) return Reachability.LocalAreaNetwork;
            }
        }
        catch (NetworkInformationException) { }
        return Reachability.Unreachable;
    }

    /// <summary>Stops listening for the platform's change notices.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            if (!_watching) return;
            _watching = false;
        }
        try
        {
            NetworkChange.NetworkAddressChanged -= _addressChanged;
            NetworkChange.NetworkAvailabilityChanged -= _availabilityChanged;
        }
        catch (NetworkInformationException) { }
    }

    private static bool HasDefaultRoute(NetworkInterface nic)
    {
        foreach (var gateway in nic.GetIPProperties().GatewayAddresses)
        {
            var address = gateway.Address;
            if (address.AddressFamily is AddressFamily.InterNetwork or AddressFamily.InterNetworkV6
                && !address.Equals(System.Net.IPAddress.Any) && !address.Equals(System.Net.IPAddress.IPv6Any))
                return true;
        }
        return false;
    }

    // Called under the gate.
    private void Watch()
    {
        if (_watching || _disposed) return;
        _watching = true;
        try
        {
            NetworkChange.NetworkAddressChanged += _addressChanged;
            NetworkChange.NetworkAvailabilityChanged += _availabilityChanged;
        }
        catch (NetworkInformationException) { }
    }

    private void Invalidate()
    {
        lock (_gate) _detectedAt = null;
    }
}
