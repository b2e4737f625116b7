using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Emberkit.Testing;

/// <summary>
/// The system's nginx serving a folder on 127.0.0.1 with a port of its own, as a resource server does in
/// production (static files, range requests). Everything it writes (config, pid, logs, temp files) stays in
/// a scratch folder; it runs in the foreground as a child of the test (or benchmark) and is killed with its
/// workers when disposed.
/// </summary>
public sealed class Nginx : IDisposable
{
    public const string Executable = "/usr/sbin/nginx";

    private readonly Process _process;
    private readonly string _prefix;

    private Nginx(Process process, string prefix, int port)
    {
        _process = process;
        _prefix = prefix;
        BaseUrl = "http://127.0.0.1:" + port;
    }

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string BaseUrl { get; }

    /// <summary>The access log: one line per request, "status bytes path".</summary>
    public string AccessLog => Path.Combine(_prefix, "access.log");

    public static bool IsInstalled => File.Exists(Executable);

    /// <summary>
    /// Starts nginx over <paramref name="root"/>; <paramref name="bytesPerSecond"/> above 0 throttles each
    /// response (nginx's limit_rate), so a test can catch a transfer in the middle. On loopback a response
    /// smaller than the socket's send buffer leaves in one write, before the limit takes effect;
    /// <paramref name="sendBufferBytes"/> above 0 shrinks that buffer so small files are throttled too.
    /// </summary>
    public static Nginx Start(string root, long bytesPerSecond = 0, int sendBufferBytes = 0) =>
        Start(root, bytesPerSecond, sendBufferBytes, throughput: false);

    /// <summary>
    /// Starts nginx over <paramref name="root"/> as a production resource server runs it, for the
    /// benchmarks that compare transfers with curl: a master with a worker per core, no access log
    /// (<see cref="Requests"/> stays empty), keep-alive connections that last for many requests.
    /// </summary>
    public static Nginx StartForThroughput(string root) => Start(root, 0, 0, throughput: true);

    private static Nginx Start(string root, long bytesPerSecond, int sendBufferBytes, bool throughput)
    {
        string prefix = Directory.CreateTempSubdirectory("emberkit-nginx-").FullName;
        // Workers of a master started as root drop to "nobody", which cannot read the scratch trees (mode 700).
        string main = throughput ? "worker_processes auto;" + (Environment.UserName == "root" ? " user root;" : "") : "worker_processes 1;";
        string log = throughput ? "access_log off; tcp_nopush on; keepalive_requests 100000;"
            : $"log_format plain '$status $body_bytes_sent $uri'; access_log {prefix}/access.log plain;";
        for (int attempt = 0; ; attempt++)
        {
            int port = FreePort();
            // A path only this configuration answers: a server that took the port first answers it otherwise.
            string probe = "/emberkit-nginx-" + Guid.NewGuid().ToString("N");
            string limit = bytesPerSecond > 0 ? $"limit_rate {bytesPerSecond};" : "";
            string sendBuffer = sendBufferBytes > 0 ? $" sndbuf={sendBufferBytes}" : "";
            File.WriteAllText(Path.Combine(prefix, "nginx.conf"), $$"""
                {{main}}
                pid {{prefix}}/nginx.pid;
                error_log {{prefix}}/error.log warn;
                events { worker_connections 256; }
                http {
                    types { }
                    default_type application/octet-stream;
                    {{log}}
                    client_body_temp_path {{prefix}}/body;
                    proxy_temp_path {{prefix}}/proxy;
                    fastcgi_temp_path {{prefix}}/fastcgi;
                    uwsgi_temp_path {{prefix}}/uwsgi;
                    scgi_temp_path {{prefix}}/scgi;
                    sendfile on;
                    server {
                        listen 127.0.0.1:{{port}}{{sendBuffer}};
                        root {{root}};
                        {{limit}}
                        location / { }
                        location = {{probe}} { access_log off; return 204; }
                    }
                }
                """);
            var info = new ProcessStartInfo(Executable) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // In the foreground, so that it is this process's child; one process unless tuned for throughput.
            foreach (var a in new[] { "-p", prefix, "-c", Path.Combine(prefix, "nginx.conf"), "-e", Path.Combine(prefix, "error.log"), "-g", throughput ? "daemon off;" : "daemon off; master_process off;" })
                info.ArgumentList.Add(a);
            var process = Process.Start(info)!;
            var nginx = new Nginx(process, prefix, port);
            if (nginx.WaitUntilListening(port, probe)) return nginx;
            string errors = File.Exists(Path.Combine(prefix, "error.log")) ? File.ReadAllText(Path.Combine(prefix, "error.log")) : "";
            nginx.Dispose(keepPrefix: true);
            // Another process may have taken the port between our look and nginx's bind.
            if (attempt >= 3) throw new InvalidOperationException("nginx did not start: " + errors);
        }
    }

    /// <summary>
    /// Waits until this nginx answers <paramref name="probe"/> on <paramref name="port"/>. A connection alone
    /// proves nothing: a server of another test may have bound the port between our look and nginx's bind,
    /// and would then get this test's requests; it answers the probe otherwise, and the port is given up.
    /// </summary>
    private bool WaitUntilListening(int port, string probe)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (DateTime.UtcNow < deadline && !_process.HasExited)
        {
            string? status;
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                client.ReceiveTimeout = 5000;
                var stream = client.GetStream();
                stream.Write(System.Text.Encoding.ASCII.GetBytes($"GET {probe} HTTP/1.0\r\nHost: 127.0.0.1\r\n\r\n"));
                status = new StreamReader(stream, System.Text.Encoding.ASCII).ReadLine();
            }
            catch (Exception ex) when (ex is SocketException or IOException)
            {
                Thread.Sleep(20); // not listening yet
                continue;
            }
            return status is not null && status.StartsWith("HTTP/1.1 204", StringComparison.Ordinal);
        }
        return false;
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>The paths requested so far with their status, oldest first.</summary>
    public IReadOnlyList<(int Status, string Path)> Requests()
    {
        if (!File.Exists(AccessLog)) return [];
        using var stream = new FileStream(AccessLog, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        var lines = new List<(int, string)>();
        for (string? line = reader.ReadLine(); line is not null; line = reader.ReadLine())
        {
            var parts = line.Split(' ', 3);
            if (parts.Length == 3 && int.TryParse(parts[0], out int status)) lines.Add((status, parts[2]));
        }
        return lines;
    }

    public void Dispose() => Dispose(keepPrefix: false);

    private void Dispose(bool keepPrefix)
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
        if (!keepPrefix)
            try { Directory.Delete(_prefix, recursive: true); } catch (IOException) { }
    }
}
