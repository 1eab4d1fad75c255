/*
 * Runs a private nginx process over a given folder for as long as the object lives. The
 * constructor writes a configuration into a fresh temporary folder, starts nginx on a port the
 * system picked, and returns only once that port accepts a connection, so callers can send
 * requests at once. Dispose ends the process first and then deletes the folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Bench;

/// <summary>nginx serving a folder on a free port of 127.0.0.1, with its own configuration, logs and pid in a temporary folder.</summary>
internal sealed class NginxServer : IDisposable
{
    private readonly Process _process;
    private readonly string _dir;

    public NginxServer(string root)
    {
        _dir = Directory.CreateTempSubdirectory("nginx-").FullName;
        // Must be set before the configuration text below, which writes it into the listen line.
        Port = FreePort();
        var conf = Path.Combine(_dir, "nginx.conf");
        // With two dollar signs only double braces interpolate, so nginx's own single braces stay
        // literal. Turning off the daemon and the master process keeps nginx in the started
        // process, which is the one Dispose kills.
        File.WriteAllText(conf, $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{_dir}}/nginx.pid;
            error_log {{_dir}}/error.log;
            events { worker_connections 64; }
            http {
              access_log off;
              client_body_temp_path {{_dir}}/body;
              proxy_temp_path {{_dir}}/proxy;
              fastcgi_temp_path {{_dir}}/fastcgi;
              uwsgi_temp_path {{_dir}}/uwsgi;
              scgi_temp_path {{_dir}}/scgi;
              default_type application/octet-stream;
              sendfile on;
              server {
                listen 127.0.0.1:{{Port}};
                root {{root}};
                autoindex off;
              }
            }
            """);
        _process = Process.Start(new ProcessStartInfo(ProgramPath, $"-p {_dir} -c {conf} -e {_dir}/error.log")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        var watch = Stopwatch.StartNew();
        // Polls every 20 ms. An early exit of nginx, or 10 seconds without a connection, throws
        // with nginx's own error output.
        while (!Accepts(Port))
        {
            if (_process.HasExited || watch.Elapsed > TimeSpan.FromSeconds(10))
            {
                throw new InvalidOperationException("nginx did not start: " + _process.StandardError.ReadToEnd() + SafeRead(Path.Combine(_dir, "error.log")));
            }

            Thread.Sleep(20);
        }
    }

    public static string ProgramPath => File.Exists("/usr/sbin/nginx") ? "/usr/sbin/nginx" : "nginx";

    /// <summary>
    /// Checks the fixed path only, whereas ProgramPath otherwise falls back to a lookup by name.
    /// </summary>
    public static bool Installed => File.Exists("/usr/sbin/nginx");

    public int Port { get; }

    public string BaseAddress => $"http://127.0.0.1:{Port}/";

    public void Dispose()
    {
        try
        {
            _process.Kill(true);
            // Waits up to 5 seconds for the process to end, because its log and pid files are in
            // the folder deleted next.
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }

        _process.Dispose();
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }

    private static int FreePort()
    {
        // Port 0 asks the system for an unused port. The listener is stopped before returning so
        // that nginx can bind the same number.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static bool Accepts(int port)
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

    /// <summary>
    /// The log may not exist when nginx fails early, so a missing file reads as empty text.
    /// </summary>
    private static string SafeRead(string path) => File.Exists(path) ? File.ReadAllText(path) : string.Empty;
}
