/*
 * Runs a private nginx for the benchmark, from writing its configuration to stopping it. Start
 * picks a port, writes the configuration into the work folder, launches the process and returns an
 * instance only once a TCP connection succeeds, so BaseUrl can be used at once. The instance then
 * holds the process, and Dispose has to run before the work folder is deleted, as the pid file and
 * the error log lie there. Start needs Executable to be non-null.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace ArdoBench;

/// <summary>nginx on a free loopback port serving a folder as static files, with a configuration of its own.</summary>
internal sealed class Nginx : IDisposable
{
    private readonly Process _process;

    private Nginx(Process process, string baseUrl)
    {
        _process = process;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    /// <summary>
    /// The first of the two paths that exists, or null; the benchmark takes null as the sign to
    /// serve from DevHost instead.
    /// </summary>
    public static string? Executable => new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists);

    public static Nginx Start(string root, string work)
    {
        Directory.CreateDirectory(work);
        int port = FreePort();
        string config = Path.Combine(work, "nginx.conf");
        // With two dollar signs only doubled braces insert values, so the single braces reach
        // nginx as its own blocks. "daemon off" keeps nginx in the started process, which
        // HasExited, the signal and Kill rely on. Under root the workers would otherwise switch to
        // another account, which may lack access to the folder.
        File.WriteAllText(config, $$"""
            daemon off;
            worker_processes 4;
            {{(Environment.UserName == "root" ? "user root;" : string.Empty)}}
            pid {{work}}/nginx.pid;
            error_log {{work}}/error.log warn;
            events { worker_connections 4096; }
            http {
                access_log off;
                sendfile on;
                tcp_nopush on;
                keepalive_requests 100000;
                default_type application/octet-stream;
                client_body_temp_path {{work}}/body;
                proxy_temp_path {{work}}/proxy;
                fastcgi_temp_path {{work}}/fastcgi;
                uwsgi_temp_path {{work}}/uwsgi;
                scgi_temp_path {{work}}/scgi;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{root}};
                }
            }
            """);
        var start = new ProcessStartInfo(Executable!) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-c", config, "-p", work, "-e", Path.Combine(work, "error.log") })
            start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        string baseUrl = $"http://127.0.0.1:{port}";
        // Up to 200 attempts with 25 ms between them, about five seconds of pauses. The exit check
        // comes first in each, so a rejected configuration is reported with nginx's own message
        // and not as a timeout.
        for (int i = 0; i < 200; i++)
        {
            if (process.HasExited)
                throw new InvalidOperationException("nginx ended: " + process.StandardError.ReadToEnd());
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return new Nginx(process, baseUrl);
            }
            catch (SocketException)
            {
                Thread.Sleep(25);
            }
        }

        process.Kill(entireProcessTree: true);
        throw new InvalidOperationException("nginx did not start listening.");
    }

    public void Dispose()
    {
        // SIGQUIT asks nginx for a graceful stop; Kill is the fallback.
        if (_process.HasExited)
            return;
        using (var quit = Process.Start("kill", ["-QUIT", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            quit.WaitForExit();
        if (!_process.WaitForExit(5000))
            _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }

    private static int FreePort()
    {
        // Port 0 makes the system choose an unused port; the listener is stopped again so that
        // nginx can bind that number.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
