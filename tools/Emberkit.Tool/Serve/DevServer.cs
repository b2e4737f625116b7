using System.Diagnostics;
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Emberkit.Tool.Serve;

/// <summary>
/// The development resource and gate server: the tree's files by plain GET (with range requests, as
/// nginx serves them), the gate's commands at "/" + command, a per-response bandwidth limit and a share
/// of requests that fail on purpose (500, reset, truncated body), and one log line per request.
/// </summary>
public sealed class DevServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private DevServer(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>"http://HOST:PORT" without a trailing slash: the gate address; with "/" the resource server's.</summary>
    public string BaseUrl { get; }

    /// <summary>
    /// Starts serving the tree of <paramref name="options"/> at its host and port (port 0 picks a free one, see
    /// <see cref="BaseUrl"/>), writing one line per request to <paramref name="log"/>.
    /// </summary>
    public static async Task<DevServer> StartAsync(ServeOptions options, TextWriter log)
    {
        string root = Path.GetFullPath(options.Root);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Parse(options.Host), options.Port));
        var app = builder.Build();
        var faults = new FaultChooser(options);
        var logLock = new object();

        app.Use(async (ctx, next) =>
        {
            var clock = Stopwatch.StartNew();
            var fault = faults.Next();
            var original = ctx.Response.Body;
            bool wrapped = false;
            var shaped = new ShapedBodyStream(original, options.BytesPerSecond,
                () => fault == ServeFault.Truncate ? (ctx.Response.ContentLength ?? 0) / 2 : null, ctx.Abort);
            try
            {
                switch (fault)
                {
                    case ServeFault.Error500:
                        ctx.Response.StatusCode = StatusCodes.Status500InternalServerError;
                        await ctx.Response.WriteAsync("failed on purpose\n");
                        break;
                    case ServeFault.Reset:
                        ctx.Abort();
                        break;
                    default:
                        // Unshaped answers keep the server's own body, so files go out with sendfile.
                        wrapped = options.BytesPerSecond > 0 || fault == ServeFault.Truncate;
                        if (wrapped) ctx.Response.Body = shaped;
                        await next();
                        break;
                }
            }
            catch (Exception) when (ctx.RequestAborted.IsCancellationRequested)
            {
                // The client went away (or the answer was cut on purpose): nothing more to send.
            }
            finally
            {
                ctx.Response.Body = original;
                string line = string.Create(CultureInfo.InvariantCulture,
                    $"{DateTime.Now:HH:mm:ss.fff} {ctx.Connection.RemoteIpAddress} {ctx.Request.Method} {ctx.Request.Path}{ctx.Request.QueryString} ")
                    + (fault == ServeFault.Reset ? "reset" : ctx.Response.StatusCode.ToString(CultureInfo.InvariantCulture))
                    + string.Create(CultureInfo.InvariantCulture, $" {(wrapped ? shaped.Written : ctx.Response.ContentLength ?? 0)} bytes {clock.ElapsedMilliseconds} ms")
                    + (ctx.Request.Headers.Range.Count > 0 ? " range " + ctx.Request.Headers.Range : "")
                    + (fault is { } f ? " fault " + FaultName(f) : "");
                lock (logLock) log.WriteLine(line);
            }
        });

        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(root),
            RequestPath = "",
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            // Lists and stamps change with every pack; a client must never get a stale one from a cache.
            OnPrepareResponse = file => file.Context.Response.Headers.CacheControl = "no-cache",
        });

        // A single path segment is a gate command: the tree's files all live under "android/".
        app.MapGet("/{command}", (string command) => Results.Text(GateReply.For(root, command), "application/json"));

        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new DevServer(app, address.TrimEnd('/'));
    }

    /// <summary>
    /// Waits until <paramref name="stop"/> fires or the host itself begins to stop (it does so on SIGTERM).
    /// </summary>
    public async Task WaitForStopAsync(CancellationToken stop)
    {
        var lifetime = _app.Services.GetRequiredService<Microsoft.Extensions.Hosting.IHostApplicationLifetime>();
        using var either = CancellationTokenSource.CreateLinkedTokenSource(stop, lifetime.ApplicationStopping);
        try { await Task.Delay(Timeout.Infinite, either.Token); }
        catch (OperationCanceledException) { }
    }

    /// <summary>
    /// The name of a fault as --faults takes it and the log lines show it: "500", "reset" or "truncate".
    /// </summary>
    public static string FaultName(ServeFault fault) => fault switch
    {
        ServeFault.Error500 => "500",
        ServeFault.Reset => "reset",
        _ => "truncate",
    };

    /// <summary>Stops the server, giving open requests up to 5 seconds.</summary>
    public async ValueTask DisposeAsync()
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try { await _app.StopAsync(stop.Token); } catch (OperationCanceledException) { }
        await _app.DisposeAsync();
    }

    /// <summary>Picks the requests that fail and how, from a seeded generator shared by all requests.</summary>
    private sealed class FaultChooser(ServeOptions options)
    {
        private readonly Random _random = options.Seed is { } seed ? new Random(seed) : new Random();

        public ServeFault? Next()
        {
            if (options.FailShare <= 0 || options.Faults.Count == 0) return null;
            lock (_random)
            {
                if (_random.NextDouble() >= options.FailShare) return null;
                return options.Faults[_random.Next(options.Faults.Count)];
            }
        }
    }
}
