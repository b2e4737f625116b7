/*
 * Hosts an in-process web server on loopback so that tests can make real HTTP, HTTPS or WebSocket
 * requests. StartAsync builds and starts the app, then hands it to the private constructor, so an
 * instance exists only once its address is known. The caller owns the instance and must dispose it
 * to stop the server.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Emberkit.Testing;

/// <summary>A Kestrel server on 127.0.0.1 with a port chosen by the system, routes given by the test.</summary>
public sealed class LocalServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private LocalServer(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>"http://127.0.0.1:PORT" (or https), without a trailing slash.</summary>
    public string BaseUrl { get; }

    public string Url(string path) => BaseUrl + path;

    public static async Task<LocalServer> StartAsync(Action<WebApplication> routes, X509Certificate2? certificate = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k =>
        {
            // Read and write header values as UTF-8, as nginx passes them through.
            k.RequestHeaderEncodingSelector = _ => System.Text.Encoding.UTF8;
            k.ResponseHeaderEncodingSelector = _ => System.Text.Encoding.UTF8;
            k.Listen(IPAddress.Loopback, 0, listen =>
            {
                if (certificate != null) listen.UseHttps(certificate);
            });
        });
        var app = builder.Build();
        // Must precede the routes, whose handlers can accept WebSocket upgrades only after this
        // middleware has run.
        app.UseWebSockets();
        routes(app);
        await app.StartAsync();
        // Port 0 is replaced by the real one during start, so the address can be read only now.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new LocalServer(app, address.TrimEnd('/'));
    }

    public async ValueTask DisposeAsync()
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        // Requests still open after five seconds cancel the graceful stop; swallowing that lets
        // disposal go on.
        try { await _app.StopAsync(stop.Token); } catch (OperationCanceledException) { }
        await _app.DisposeAsync();
    }
}
