using Emberkit.Engine.Core;
namespace Emberkit.Engine.Web;

/// <summary>
/// The HTTP client of one host: a pool of connections that its requests share, opened under the host's
/// <see cref="ServerCertificateCheck"/>. Each host keeps one among its services; disposing it closes the
/// pooled connections.
/// </summary>
public sealed class HttpConnectionPool : IDisposable
{
    /// <summary>The host's HTTP connections, made on first use with the host's certificate check, and disposed with the host.</summary>
    public static HttpConnectionPool Of(GameHost host) => host.GetOrAddService(static h => new HttpConnectionPool(ServerCertificateCheck.Of(h)));

    private readonly SocketsHttpHandler _handler;

    /// <summary>An empty pool whose connections are opened under <paramref name="certificates"/>.</summary>
    public HttpConnectionPool(ServerCertificateCheck certificates)
    {
        ArgumentNullException.ThrowIfNull(certificates);
        Certificates = certificates;
        _handler = HttpTransport.NewHandler(certificates.Validate);
        Client = new HttpMessageInvoker(_handler, disposeHandler: false);
    }

    /// <summary>The check the pooled connections are opened under.</summary>
    public ServerCertificateCheck Certificates { get; }

    internal HttpMessageInvoker Client { get; }

    /// <summary>
    /// Sends <paramref name="request"/> over the pooled connections. The answer comes back once its headers
    /// have arrived; its body is read as a stream, never buffered whole.
    /// </summary>
    public Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel = default) =>
        Client.SendAsync(request, cancel);

    /// <summary>Closes the pooled connections; requests sent through the pool afterwards fail.</summary>
    public void Dispose()
    {
        Client.Dispose();
        _handler.Dispose();
    }
}
