using Emberkit.Engine.Core;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Emberkit.Engine.Web;

/// <summary>
/// The server-certificate check of every HTTPS request and wss connection of one host. By default a
/// certificate passes exactly when the platform's chain and host-name validation report no error.
/// <see cref="Custom"/> replaces that decision for the host (for a private certificate authority or a pinned
/// certificate); it is given the platform's verdict so it can build on it. Connections already pooled keep the
/// verdict they were opened with. Each host keeps one among its services.
/// </summary>
public sealed class ServerCertificateCheck
{
    /// <summary>The host's certificate check, made on first use.</summary>
    public static ServerCertificateCheck Of(GameHost host) => host.GetOrAddService(static _ => new ServerCertificateCheck());

    private RemoteCertificateValidationCallback? _custom;

    /// <summary>
    /// The host's own decision, given the platform's verdict in its errors argument; null (the default) keeps the
    /// standard check. Applies to connections opened after it is set.
    /// </summary>
    public RemoteCertificateValidationCallback? Custom
    {
        get => Volatile.Read(ref _custom);
        set => Volatile.Write(ref _custom, value);
    }

    /// <summary>The platform's standard verdict: no chain, name or availability error.</summary>
    public static bool Standard(object? sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors) =>
        errors == SslPolicyErrors.None;

    /// <summary>The verdict of <see cref="Custom"/>, or the standard one while none is set.</summary>
    public bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors) =>
        Custom is { } custom ? custom(sender, certificate, chain, errors) : Standard(sender, certificate, chain, errors);
}
