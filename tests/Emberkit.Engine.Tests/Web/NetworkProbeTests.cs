/*
 * Covers three network helpers: the reachability check with its per-host override, the ping, and
 * the host name resolver. Only loopback and literal addresses are used, so no outside network is
 * needed. A ping given a queue publishes its result when that queue is drained; one given none
 * finishes by itself.
 */
using System.Net;
using System.Net.Sockets;
using Emberkit.Engine.Core;
using Emberkit.Engine.Web;

namespace Emberkit.Engine.Tests.Web;

public sealed class NetworkProbeTests
{
    [Theory]
    [InlineData(Reachability.Unreachable, false)]
    [InlineData(Reachability.LocalAreaNetwork, true)]
    [InlineData(Reachability.CarrierData, true)]
    public void Override_forces_reachability_for_its_host_alone(Reachability forced, bool reachable)
    {
        using var host = new GameHost();
        using var other = new GameHost();
        var check = NetworkCheck.Of(host);
        check.Override = forced;
        Assert.Equal(forced, check.Current);
        Assert.Equal(reachable, check.IsReachable);
        Assert.Null(NetworkCheck.Of(other).Override);

        check.Override = null;
        // Without an override the check falls back to detection. Comparing with a live Detect call
        // lets the test pass whatever network the machine has.
        Assert.Equal(NetworkCheck.Detect(), check.Current);
    }

    [Fact]
    public async Task Ping_to_loopback_reports_a_time_on_the_main_thread()
    {
        var queue = new MainThreadQueue();
        var ping = new PingRequest("127.0.0.1", queue);
        // Waits for the queued result without draining it, so the asserts that follow see the ping
        // still unfinished, with its time at -1.
        await RequestRunner.Until(() => queue.Count > 0, "the echo");

        Assert.False(ping.IsDone);
        Assert.Equal(-1, ping.TimeMs);
        // Draining on this thread applies the result; rethrowing makes an exception in a queued
        // action fail the test.
        queue.Drain(ex => throw ex);
        Assert.True(ping.IsDone);
        Assert.InRange(ping.TimeMs, 0, 5000);
    }

    [Theory]
    [InlineData("not an address")]
    [InlineData("")]
    public void Ping_to_something_that_is_not_an_ip_finishes_with_minus_one(string address)
    {
        var ping = new PingRequest(address, null);
        // With no queue there is nothing to drain, so Wait can block here until the ping has given
        // up.
        Assert.True(ping.Wait(RequestRunner.Generous));
        Assert.True(ping.IsDone);
        Assert.Equal(-1, ping.TimeMs);
    }

    [Theory]
    [InlineData("127.0.0.1", AddressFamily.InterNetwork)]
    [InlineData("::1", AddressFamily.InterNetworkV6)]
    public void Literal_addresses_resolve_to_themselves(string host, AddressFamily family)
    {
        var resolved = HostNameResolver.Resolve(host);
        Assert.NotNull(resolved);
        Assert.Equal(IPAddress.Parse(host), resolved.Value.Address);
        Assert.Equal(family, resolved.Value.Family);
    }

    [Fact]
    public async Task Localhost_resolves_to_a_loopback_address()
    {
        var resolved = await HostNameResolver.ResolveAsync("localhost");
        Assert.NotNull(resolved);
        Assert.True(IPAddress.IsLoopback(resolved.Value.Address));
        // The blocking and the asynchronous lookup must agree on address and family.
        Assert.Equal(resolved, HostNameResolver.Resolve("localhost"));
    }

    [Fact]
    public void Empty_host_resolves_to_nothing() => Assert.Null(HostNameResolver.Resolve(" "));
}
