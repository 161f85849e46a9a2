/*
 * Starts a private nginx process for download benchmarks and stops it again. The constructor picks
 * a port, writes a configuration into the work directory, launches nginx and returns only once a
 * connection succeeds, so BaseUrl can be used straight away. Dispose ends the process but leaves
 * the work directory in place.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Quill.Bench.Updater;

/// <summary>An nginx of the benchmark's own on a free loopback port, serving one directory.</summary>
sealed class BenchNginx : IDisposable
{
    readonly Process mProcess;

    public BenchNginx(string root, string workDirectory)
    {
        // Port 0 lets the system choose a free port. The listener is closed before nginx starts,
        // as nginx has to bind the same port.
        using (var listener = new TcpListener(IPAddress.Loopback, 0))
        {
            listener.Start();
            Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        }
        // Nginx creates the body, proxy and other directories itself, but not their parent.
        Directory.CreateDirectory(workDirectory + "/temp");
        // With the daemon off, the started process stays the master, so mProcess can stop it.
        // Single braces are nginx's own; double ones insert values.
        File.WriteAllText(workDirectory + "/nginx.conf", $$"""
            daemon off;
            worker_processes 4;
            pid {{workDirectory}}/nginx.pid;
            error_log {{workDirectory}}/error.log warn;
            events { worker_connections 1024; }
            http {
                access_log off;
                sendfile on;
                tcp_nopush on;
                default_type application/octet-stream;
                client_body_temp_path {{workDirectory}}/temp/body;
                proxy_temp_path {{workDirectory}}/temp/proxy;
                fastcgi_temp_path {{workDirectory}}/temp/fastcgi;
                uwsgi_temp_path {{workDirectory}}/temp/uwsgi;
                scgi_temp_path {{workDirectory}}/temp/scgi;
                server { listen 127.0.0.1:{{Port}}; root {{root}}; }
            }
            """);
        var binary = new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("nginx is not installed (apt-get install nginx)");
        mProcess = Process.Start(new ProcessStartInfo(binary, ["-p", workDirectory, "-c", workDirectory + "/nginx.conf", "-e", workDirectory + "/error.log"])
        {
            UseShellExecute = false,
        })!;
        // Tries every 20 ms. After 20 seconds the filter no longer matches and the SocketException
        // leaves the constructor.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (true)
        {
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(20);
            }
        }
    }

    public int Port { get; }

    public string BaseUrl => "http://127.0.0.1:" + Port;

    public void Dispose()
    {
        // The workers are child processes of the master, so the whole tree is killed.
        mProcess.Kill(entireProcessTree: true);
        mProcess.WaitForExit(10_000);
        mProcess.Dispose();
    }
}
