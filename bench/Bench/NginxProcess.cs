/*
 * Starts nginx with a generated configuration and returns from the constructor only once the port
 * accepts connections. The configuration, logs and temporary files live in a private folder, which
 * Dispose removes after the process has ended.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Bench;

/// <summary>An nginx serving one folder on a free 127.0.0.1 port, for the download benchmark; stopped on dispose.</summary>
internal sealed class NginxProcess : IDisposable
{
    private readonly Process _process;
    private readonly string _dir;

    public NginxProcess(string root)
    {
        _dir = Directory.CreateTempSubdirectory("bench-nginx").FullName;
        // Port 0 lets the system pick a free port. The listener is stopped once the number is
        // read, since nginx has to bind the same port.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        Port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        string conf = Path.Combine(_dir, "nginx.conf");
        // With daemon and master_process off, nginx stays the very process started here, so
        // HasExited and Kill act on the server itself.
        File.WriteAllText(conf, $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{_dir}}/nginx.pid;
            error_log {{_dir}}/error.log warn;
            events { worker_connections 64; }
            http {
              access_log off;
              client_body_temp_path {{_dir}}/b; proxy_temp_path {{_dir}}/p; fastcgi_temp_path {{_dir}}/f;
              uwsgi_temp_path {{_dir}}/u; scgi_temp_path {{_dir}}/s;
              default_type application/octet-stream;
              sendfile on;
              server { listen 127.0.0.1:{{Port}}; root {{root}}; }
            }
            """);
        var psi = new ProcessStartInfo("nginx") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-p", _dir, "-c", conf, "-e", Path.Combine(_dir, "error.log") }) psi.ArgumentList.Add(a);
        _process = Process.Start(psi)!;
        var until = DateTime.UtcNow.AddSeconds(20);
        while (true)
        {
            // Retries every 50 ms while nginx is alive and the 20 seconds have not passed; after
            // that the filter no longer matches and the SocketException reaches the caller.
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, Port);
                break;
            }
            catch (SocketException) when (DateTime.UtcNow < until && !_process.HasExited)
            {
                Thread.Sleep(50);
            }
        }
    }

    public int Port { get; }

    /// <summary>
    /// The path is given without a leading slash, as one is added here.
    /// </summary>
    public string Url(string path) => $"http://127.0.0.1:{Port}/{path}";

    public void Dispose()
    {
        // Kills and waits before deleting, so that nginx is no longer writing into the folder.
        if (!_process.HasExited) _process.Kill(true);
        _process.WaitForExit(5000);
        _process.Dispose();
        Directory.Delete(_dir, true);
    }
}
