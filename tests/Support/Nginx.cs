/*
 * Runs a real nginx process over a content folder so that tests can make requests to it through
 * the site configuration. Start writes a site file and a main file that includes it into a fresh
 * temp folder, launches nginx on them, and returns only once the port accepts connections. The
 * instance owns both the process and the folder, and Dispose ends the process before it disposes
 * the folder. AccessLog points into that folder, so read the log before disposing.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Tarnik.EndToEnd.Tests;

namespace Tarnik.Testing;

/// <summary>
/// nginx on 127.0.0.1 serving a content folder through docs/nginx/tarnik.conf, with its own
/// logs and temp folders in a fresh folder; one process (no master), so it runs as the current user.
/// </summary>
public sealed class Nginx : IDisposable
{
    private readonly Process _process;
    private readonly TempFolder _dir;

    private Nginx(Process process, TempFolder dir, int port)
    {
        _process = process;
        _dir = dir;
        BaseUrl = $"http://127.0.0.1:{port}/";
    }

    /// <summary>The nginx executable, or null when nginx is not installed.</summary>
    public static string Executable { get; } =
        new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/bin/nginx", "/usr/local/nginx/sbin/nginx" }.FirstOrDefault(File.Exists);

    public string BaseUrl { get; }

    /// <summary>The access log: one line per request, "METHOD PATH STATUS BYTES SECONDS".</summary>
    public string AccessLog => _dir["access.log"];

    public static Nginx Start(string contentRoot)
    {
        var dir = new TempFolder("tnnginx");
        int port = LoopbackPort.Free();
        // The site is the documented configuration itself; only what a process in a temp folder needs is added here.
        File.WriteAllText(dir["tarnik.conf"], File.ReadAllText(Built.NginxSiteConfig)
            .Replace("ROOT", Path.GetFullPath(contentRoot)).Replace("PORT", port.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // With "daemon off" nginx stays in the process started here instead of detaching, so
        // HasExited and Kill act on the server itself. In this raw string only double braces are
        // filled in; single braces and names such as $uri reach nginx unchanged.
        File.WriteAllText(dir["nginx.conf"], $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{dir["nginx.pid"]}};
            error_log {{dir["error.log"]}} warn;
            events { worker_connections 64; }
            http {
                log_format timing '$request_method $uri $status $body_bytes_sent $request_time';
                access_log {{dir["access.log"]}} timing;
                client_body_temp_path {{dir["body"]}};
                proxy_temp_path {{dir["proxy"]}};
                fastcgi_temp_path {{dir["fastcgi"]}};
                uwsgi_temp_path {{dir["uwsgi"]}};
                scgi_temp_path {{dir["scgi"]}};
                types { application/json txt bin; }
                default_type application/octet-stream;
                sendfile on;
                include {{dir["tarnik.conf"]}};
            }
            """);
        var start = new ProcessStartInfo(Executable ?? throw new InvalidOperationException("nginx is not installed."))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Each argument is passed separately, so a folder path with spaces needs no quoting.
        foreach (var a in new[] { "-p", dir.Path, "-c", dir["nginx.conf"] }) start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        var nginx = new Nginx(process, dir, port);
        nginx.WaitUntilListening(port);
        return nginx;
    }

    /// <summary>
    /// Tries a connection about every 50 ms for up to 10 s, taking a SocketException as "not
    /// listening yet". Checking for an exit first makes a rejected configuration fail at once, with
    /// nginx's own messages, rather than at the deadline.
    /// </summary>
    private void WaitUntilListening(int port)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            if (_process.HasExited)
                throw new InvalidOperationException("nginx ended at start: " + _process.StandardError.ReadToEnd() + ReadOrEmpty(_dir["error.log"]));
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }
        throw new TimeoutException("nginx did not listen within 10 s: " + ReadOrEmpty(_dir["error.log"]));
    }

    /// <summary>
    /// nginx can end before it creates its error log; an empty string then keeps the startup
    /// failure from being replaced by a FileNotFoundException.
    /// </summary>
    private static string ReadOrEmpty(string path) => File.Exists(path) ? File.ReadAllText(path) : "";

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                // Kill only requests the end, so this waits up to 5 s for nginx to let go of its
                // files before the folder is disposed.
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
        _dir.Dispose();
    }
}
