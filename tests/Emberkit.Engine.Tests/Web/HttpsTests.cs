/*
 * Runs HTTPS requests and secure WebSocket connections against a local server with a self-signed
 * certificate, and pins down which check decides whether they connect. The test runner builds a
 * new instance for each test, so the host, and the check and pool looked up from it, begin fresh
 * and a hook set in one test cannot reach another. Requests go through the pool, while sockets
 * take the host directly; both end up at the host's check unless a request brings its own.
 */
using System.Net.WebSockets;
using Emberkit.Engine.Core;
using Emberkit.Engine.Sockets;
using Emberkit.Engine.Web;
using WebRequest = Emberkit.Engine.Web.WebRequest;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using static Emberkit.Engine.Tests.Web.RequestRunner;

namespace Emberkit.Engine.Tests.Web;

/// <summary>The certificate check is a host's: each test runs its requests and connections under a host of its own.</summary>
public sealed class HttpsTests : IDisposable
{
    private readonly GameHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Looked up anew on each use, so the tests rely on the lookup giving the same object for the
    /// same host: a hook set through one call must be there on the next.
    /// </summary>
    private ServerCertificateCheck Check => ServerCertificateCheck.Of(_host);

    private HttpConnectionPool Pool => HttpConnectionPool.Of(_host);

    [Fact]
    public async Task Untrusted_certificate_is_refused_by_default_and_accepted_by_a_custom_check()
    {
        using var certificate = TestCertificate.SelfSigned();
        await using var server = await LocalServer.StartAsync(app => app.MapGet("/", () => "secure"), certificate);
        var url = server.BaseUrl.Replace("127.0.0.1", "localhost") + "/";

        var refused = await RunAsync(WebRequest.Get(url), Pool);
        Assert.Equal(WebRequestStatus.ConnectFailed, refused.Status);
        // The status alone is not proof, since a body cut short also ends as ConnectFailed; the
        // error text ties the failure to the TLS handshake.
        Assert.Contains("SSL", refused.Error, StringComparison.OrdinalIgnoreCase);

        var seen = new List<string>();
        Check.Custom = (_, cert, _, errors) =>
        {
            // The hook runs on whichever thread does the handshake, and a list is not safe for
            // concurrent adds. The errors are flags, so one entry may read
            // "RemoteCertificateNameMismatch, RemoteCertificateChainErrors"; hence the search by
            // substring below.
            lock (seen) seen.Add(errors.ToString());
            return cert != null && cert.GetCertHashString() == certificate.GetCertHashString();
        };
        var accepted = await RunAsync(WebRequest.Get(url), Pool);
        Assert.Equal(WebRequestStatus.Success, accepted.Status);
        Assert.Equal("secure", accepted.Text);
        // The platform's verdict still reaches the hook: the chain is untrusted.
        Assert.Contains(seen, e => e.Contains("RemoteCertificateChainErrors"));

        // Another host keeps the standard check.
        using var other = new GameHost();
        Assert.Equal(WebRequestStatus.ConnectFailed, (await RunAsync(WebRequest.Get(url), HttpConnectionPool.Of(other))).Status);
    }

    [Fact]
    public async Task Wss_connections_take_the_same_check_and_read_frames_after_decryption()
    {
        using var certificate = TestCertificate.SelfSigned();
        await using var server = await LocalServer.StartAsync(app =>
        {
            SocketServerRoutes.Map(app);
            app.Map("/badtext", async (HttpContext ctx) =>
            {
                using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
                // 0xC3 opens a two-byte character, but 0x28 is a plain "(" and no continuation
                // byte, so this text message is invalid UTF-8.
                await ws.SendAsync(new byte[] { 0xC3, 0x28 }, WebSocketMessageType.Text, true, default);
                // Waiting for the client's answer keeps the handler, and with it the connection,
                // alive; returning at once would end the socket from this side.
                await ws.ReceiveAsync(new byte[16], default);
            });
        }, certificate);
        var wss = server.BaseUrl.Replace("https://127.0.0.1", "wss://localhost");

        var refused = new WebSocketConnection(wss + "/echo", _host);
        // The log is attached before Connect, so no event can slip past it.
        var refusedLog = new SocketEventLog(refused);
        refused.Connect();
        await refusedLog.Closed;
        // No "open" comes first, because the handshake fails before the upgrade. 1006 is the code
        // for a connection that ended without a close frame.
        Assert.Equal(["error", "close:1006::dropped"], refusedLog.Events);

        Check.Custom = (_, cert, _, _) => cert?.GetCertHashString() == certificate.GetCertHashString();
        var echo = new WebSocketConnection(wss + "/echo", _host);
        var echoLog = new SocketEventLog(echo);
        echo.Connect();
        // Sent without waiting for the open event: Send must already accept the text, and the echo
        // shows that it was delivered.
        Assert.True(echo.Send("over tls"));
        await echoLog.Until(e => e.Contains("text:over tls"));
        echo.Close();
        await echoLog.Closed;
        Assert.Equal(["open", "text:over tls", "close:1000::clean"], echoLog.Events);

        // The frame watch sits above the encryption, so a broken frame is still named.
        var broken = new WebSocketConnection(wss + "/badtext", _host);
        var errors = new List<string>();
        // The log's "error" entry carries no message, so a second handler collects the text.
        broken.OnError += (_, e) => errors.Add(e.Message);
        var brokenLog = new SocketEventLog(broken);
        broken.Connect();
        await brokenLog.Closed;
        Assert.Equal(["open", "error", "close:1007::dropped"], brokenLog.Events);
        Assert.Contains("invalid UTF-8", Assert.Single(errors));
    }

    [Fact]
    public async Task A_request_with_its_own_check_is_decided_by_it_alone_and_leaves_no_trusted_connection_behind()
    {
        using var certificate = TestCertificate.SelfSigned();
        await using var server = await LocalServer.StartAsync(app => app.MapGet("/", () => "secure"), certificate);
        var url = server.BaseUrl.Replace("127.0.0.1", "localhost") + "/";
        string pinned = certificate.GetCertHashString();

        var own = WebRequest.Get(url);
        own.CertificateCheck = (_, cert, _, _) => cert?.GetCertHashString() == pinned;
        Assert.Equal("secure", (await RunAsync(own, Pool)).Text);
        // The request's own check must not have been written into the host's hook.
        Assert.Null(Check.Custom);
        // The next request to the same server goes through the host's check again.
        Assert.Equal(WebRequestStatus.ConnectFailed, (await RunAsync(WebRequest.Get(url), Pool)).Status);

        // The reverse case: the host now accepts everything, yet the request's standard check
        // still refuses.
        Check.Custom = (_, _, _, _) => true;
        var strict = WebRequest.Get(url);
        strict.CertificateCheck = ServerCertificateCheck.Standard;
        Assert.Equal(WebRequestStatus.ConnectFailed, (await RunAsync(strict, Pool)).Status);
    }
}
