/*
 * Runs a private nginx for the length of a benchmark. Start picks a port, writes a config into a
 * new temporary folder, launches nginx and returns only once the port accepts a connection, so a
 * caller can use BaseUrl at once. The object then owns both the process and the folder, and
 * Dispose ends the first before deleting the second.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Emberkit.Bench.Support;

/// <summary>A throw-away nginx serving one folder on 127.0.0.1, started and stopped by a benchmark.</summary>
public sealed class NginxServer : IDisposable
{
    private readonly Process _process;
    private readonly string _prefix;
    private readonly string _nginx;
    private readonly string _conf;

    private NginxServer(Process process, string prefix, int port, string nginx, string conf)
    {
        _process = process;
        _prefix = prefix;
        _nginx = nginx;
        _conf = conf;
        BaseUrl = $"http://127.0.0.1:{port}";
    }

    public string BaseUrl { get; }

    public static NginxServer Start(string root)
    {
        var nginx = new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists)
                    ?? throw new InvalidOperationException("nginx is not installed (Debian: apt-get install nginx-light)");
        int port = FreePort();
        var prefix = Directory.CreateTempSubdirectory("emberkit-nginx-").FullName;
        // nginx does not create the folder of its error log, so it must exist before the process
        // starts.
        Directory.CreateDirectory(Path.Combine(prefix, "logs"));
        var conf = Path.Combine(prefix, "nginx.conf");
        // Workers of a master started as root drop to "nobody", which cannot read the scratch trees (mode 700).
        string user = Environment.UserName == "root" ? "user root;" : "";
        // With $$ only double braces interpolate, so nginx's own single braces stay literal.
        // "daemon off" keeps the master as the very process started here, which HasExited,
        // WaitForExit and Kill depend on.
        File.WriteAllText(conf, $$"""
            {{user}}
            daemon off;
            worker_processes auto;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/logs/error.log warn;
            events { worker_connections 256; }
            http {
                access_log off;
                sendfile on;
                tcp_nopush on;
                keepalive_requests 100000;
                client_body_temp_path {{prefix}}/body;
                proxy_temp_path {{prefix}}/proxy;
                fastcgi_temp_path {{prefix}}/fastcgi;
                uwsgi_temp_path {{prefix}}/uwsgi;
                scgi_temp_path {{prefix}}/scgi;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{root}};
                }
            }
            """);
        var process = Process.Start(new ProcessStartInfo(nginx, ["-p", prefix, "-c", conf])
        {
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        var server = new NginxServer(process, prefix, port, nginx, conf);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Polls every 20 ms for up to 10 seconds. The exit check comes first, so a rejected config
        // shows nginx's own error text instead of a timeout.
        while (!CanConnect(port))
        {
            if (process.HasExited) throw new InvalidOperationException("nginx exited: " + process.StandardError.ReadToEnd());
            if (DateTime.UtcNow > deadline) throw new TimeoutException("nginx did not start listening");
            Thread.Sleep(20);
        }
        return server;
    }

    public void Dispose()
    {
        // The master stops its workers on "-s stop"; a killed master would leave them serving.
        try
        {
            // The stop command finds the master through the pid file named in the config, so it
            // needs the same prefix and config as the start.
            using var stop = Process.Start(new ProcessStartInfo(_nginx, ["-p", _prefix, "-c", _conf, "-s", "stop"]) { UseShellExecute = false, RedirectStandardError = true })!;
            stop.WaitForExit(5000);
            _process.WaitForExit(5000);
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception) { }
        // Kills only a master that is still running after the stop attempt and its waits of up to
        // five seconds each.
        try { if (!_process.HasExited) { _process.Kill(); _process.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        _process.Dispose();
        try { Directory.Delete(_prefix, recursive: true); } catch (IOException) { }
    }

    private static int FreePort()
    {
        // Binding port 0 lets the system choose an unused port; disposing the probe on return
        // releases it for nginx to bind.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static bool CanConnect(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
