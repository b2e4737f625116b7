using System.Net;
using System.Net.Sockets;

namespace Emberkit.Engine.Web;

/// <summary>The first address a host name resolves to, and its family.</summary>
public readonly record struct ResolvedHost(IPAddress Address)
{
    /// <summary>The address family, IPv4 or IPv6.</summary>
    public AddressFamily Family => Address.AddressFamily;
    /// <summary>Whether the address is an IPv6 one.</summary>
    public bool IsIPv6 => Family == AddressFamily.InterNetworkV6;
}

/// <summary>Host-name resolution through the platform resolver; a name that does not resolve gives null, never an exception.</summary>
public static class HostNameResolver
{
    /// <summary>
    /// Resolves <paramref name="host"/> on the calling thread (an IP literal as itself); null when it is empty or
    /// does not resolve.
    /// </summary>
    public static ResolvedHost? Resolve(string host)
    {
        if (string.IsNullOrWhiteSpace(host)) return null;
        if (IPAddress.TryParse(host, out var literal)) return new ResolvedHost(literal);
        try
        {
            var addresses = Dns.GetHostAddresses(host);
            return addresses.Length > 0 ? new ResolvedHost(addresses[0]) : null;
        }
        catch (Exception ex) when (ex is SocketException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>
    /// Resolves <paramref name="host"/> without blocking (an IP literal as itself); null when it is empty or does not
    /// resolve. Cancellation is thrown.
    /// </summary>
    public static async Task<ResolvedHost?> ResolveAsync(string host, CancellationToken ct = default)
    {
        if (string.IsNullOrWhiteSpace(host)) return null;
        if (IPAddress.TryParse(host, out var literal)) return new ResolvedHost(literal);
        try
        {
            var addresses = await Dns.GetHostAddressesAsync(host, ct).ConfigureAwait(false);
            return addresses.Length > 0 ? new ResolvedHost(addresses[0]) : null;
        }
        catch (Exception ex) when (ex is SocketException or ArgumentException)
        {
            return null;
        }
    }
}
