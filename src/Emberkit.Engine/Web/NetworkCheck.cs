using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Emberkit.Engine.Web;

/// <summary>
/// Network reachability as the update flow and scripts see it. On a desktop an interface that is up, is not
/// loopback and has a default route (a gateway) counts as a local-area network; a desktop never reports
/// carrier data by itself. <see cref="Override"/> forces any state, for the "no network" paths and for tests.
/// </summary>
public static class NetworkCheck
{
    // Callers look every frame; the interface table is read at most this often, or again as soon as the
    // platform reports an address or availability change.
    private static readonly long RefreshTicks = Stopwatch.Frequency;
    private static readonly Lock Gate = new();
    private static Reachability? _override;
    private static Reachability _detected;
    private static long? _detectedAt;
    private static bool _watching;

    /// <summary>A forced state, or null to detect it from the machine's interfaces.</summary>
    public static Reachability? Override
    {
        get { lock (Gate) return _override; }
        set { lock (Gate) _override = value; }
    }

    public static Reachability Current
    {
        get
        {
            lock (Gate)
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

    public static bool IsReachable => Current != Reachability.Unreachable;

    /// <summary>Reads the interface table now, ignoring <see cref="Override"/>.</summary>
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

    private static void Watch()
    {
        if (_watching) return;
        _watching = true;
        try
        {
            NetworkChange.NetworkAddressChanged += (_, _) => Invalidate();
            NetworkChange.NetworkAvailabilityChanged += (_, _) => Invalidate();
        }
        catch (NetworkInformationException) { }
    }

    private static void Invalidate()
    {
        lock (Gate) _detectedAt = null;
    }
}
