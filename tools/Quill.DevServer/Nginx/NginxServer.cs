/*
 * Runs nginx as a child process and ties its files to the life of one object. StartAsync finds the
 * binary, picks a port and calls the constructor, which writes the configuration and starts the
 * process; StartAsync then probes the port until a connection succeeds. Configuration, pid file,
 * error log and temporary bodies share one directory, which Dispose deletes after stopping the
 * process.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Quill.DevServer.Nginx;

/// <summary>
/// An nginx of its own, serving a directory read-only on a free loopback port, with a generated
/// configuration in a temporary directory (no system site or log directory is touched). Tests and
/// benchmarks use it as the static server a published tree is served from in production.
/// </summary>
public sealed class NginxServer : IDisposable
{
    readonly Process mProcess;
    /// <summary>
    /// Field initialisers run before the constructor body, so the directory exists by the time the
    /// configuration is written into it.
    /// </summary>
    readonly string mDirectory = Directory.CreateTempSubdirectory("quill-nginx-").FullName;

    NginxServer(string binary, string root, int port, int workerProcesses)
    {
        Port = port;
        var prefix = mDirectory;
        Directory.CreateDirectory(prefix + "/temp");
        // In this raw string only double braces are filled in; single ones are nginx's own. With
        // the daemon off, nginx stays in the foreground, so mProcess is the master itself and its
        // exit means the server is gone. The limit on GET lets HEAD through as well and denies
        // other methods.
        File.WriteAllText(prefix + "/nginx.conf", $$"""
            daemon off;
            master_process on;
            worker_processes {{workerProcesses}};
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/error.log warn;
            events { worker_connections 1024; }
            http {
                access_log off;
                sendfile on;
                tcp_nopush on;
                keepalive_timeout 5;
                default_type application/octet-stream;
                client_body_temp_path {{prefix}}/temp/body;
                proxy_temp_path {{prefix}}/temp/proxy;
                fastcgi_temp_path {{prefix}}/temp/fastcgi;
                uwsgi_temp_path {{prefix}}/temp/uwsgi;
                scgi_temp_path {{prefix}}/temp/scgi;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{root}};
                    autoindex off;
                    location / {
                        limit_except GET { deny all; }
                    }
                }
            }
            """);
        // The -e option names the log for errors raised before the configuration is read, so they
        // land in the file ErrorLog reads.
        var start = new ProcessStartInfo(binary, ["-p", prefix, "-c", prefix + "/nginx.conf", "-e", prefix + "/error.log"])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        mProcess = Process.Start(start) ?? throw new InvalidOperationException("nginx did not start");
    }

    public int Port { get; }

    public string BaseUrl => "http://127.0.0.1:" + Port;

    /// <summary>
    /// The fixed places are tried before PATH, and the first existing file wins; null when there is
    /// none.
    /// </summary>
    public static string? FindBinary()
    {
        string[] candidates = ["/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/bin/nginx"];
        var onPath = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(dir => Path.Combine(dir, "nginx"));
        return candidates.Concat(onPath).FirstOrDefault(File.Exists);
    }

    public static async Task<NginxServer> StartAsync(string root, int workerProcesses = 2)
    {
        var binary = FindBinary() ?? throw new InvalidOperationException("nginx is not installed (apt-get install nginx)");
        var server = new NginxServer(binary, root, FreePort(), workerProcesses);
        // A refused connection is normal while nginx starts, so the probe repeats every 20 ms for
        // up to 20 seconds. It gives up sooner when the process has exited, and the second catch
        // then reports the failure.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (true)
        {
            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync(IPAddress.Loopback, server.Port);
                return server;
            }
            catch (SocketException) when (DateTime.UtcNow < deadline && !server.mProcess.HasExited)
            {
                await Task.Delay(20);
            }
            catch (SocketException)
            {
                // The log must be read before Dispose, which deletes the directory it is in.
                var log = server.ErrorLog();
                server.Dispose();
                throw new InvalidOperationException("nginx did not come up: " + log);
            }
        }
    }

    public string ErrorLog()
    {
        var path = Path.Combine(mDirectory, "error.log");
        return File.Exists(path) ? File.ReadAllText(path) : "";
    }

    /// <summary>
    /// Port 0 makes the system choose a free port; the listener closes on return so that nginx can
    /// bind it.
    /// </summary>
    static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        // The whole tree is killed because the workers are children of the master. The wait, at
        // most 10 seconds, lets them end before their directory is deleted.
        if (!mProcess.HasExited)
        {
            mProcess.Kill(entireProcessTree: true);
            mProcess.WaitForExit(10_000);
        }
        mProcess.Dispose();
        Directory.Delete(mDirectory, recursive: true);
    }
}
