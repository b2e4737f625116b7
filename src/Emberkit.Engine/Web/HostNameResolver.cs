/*
 * Turns a host name or literal IP address into a single address, blocking or async, by the same
 * steps: blank input gives null, a literal is parsed directly, and anything else is looked up and
 * cut down to its first address.
 */
using System.Net;
using System.Net.Sockets;

namespace Emberkit.Engine.Web;

/// <summary>The first address a host name resolves to, and its family.</summary>
public readonly record struct ResolvedHost(IPAddress Address)
{
    public AddressFamily Family => Address.AddressFamily;
    public bool IsIPv6 => Family == AddressFamily.InterNetworkV6;
}

/// <summary>Host-name resolution through the platform resolver; a name that does not resolve gives null, never an exception.</summary>
public static class HostNameResolver
{
    public static ResolvedHost? Resolve(string host)
    {
        if (string.IsNullOrWhiteSpace(host)) return null;
        if (IPAddress.TryParse(host, out var literal)) return new ResolvedHost(literal);
        try
        {
            var addresses = Dns.GetHostAddresses(host);
            // The resolver's order decides: if an IPv6 address comes first, IsIPv6 is true even
            // when IPv4 ones follow.
            return addresses.Length > 0 ? new ResolvedHost(addresses[0]) : null;
        }
        catch (Exception ex) when (ex is SocketException or ArgumentException)
        {
            return null;
        }
    }

    public static async Task<ResolvedHost?> ResolveAsync(string host, CancellationToken ct = default)
    {
        if (string.IsNullOrWhiteSpace(host)) return null;
        if (IPAddress.TryParse(host, out var literal)) return new ResolvedHost(literal);
        try
        {
            // Cancelling ct throws OperationCanceledException, which the filter below lets
            // through, so callers see it rather than null.
            var addresses = await Dns.GetHostAddressesAsync(host, ct).ConfigureAwait(false);
            return addresses.Length > 0 ? new ResolvedHost(addresses[0]) : null;
        }
        catch (Exception ex) when (ex is SocketException or ArgumentException)
        {
            return null;
        }
    }
}
